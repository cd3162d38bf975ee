// A scene object: a named, layered, taggable holder of components, always with one placement node.
// Activity is its own flag plus that of every ancestor; behaviours live only while both are on.
using System.Reflection;

namespace Engine;

public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Makes a new active scene object with a placement node, as a root of the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, rectNode: false) { }

    /// <summary>Makes a new active scene object, with a rectangle node when <paramref name="rectNode"/> is true.</summary>
    public SceneObject(string name, bool rectNode)
    {
        base.Name = name;
        PlacementNode node = rectNode ? new RectNode() : new PlacementNode();
        node.Attach(this);
        _components.Add(node);
        World.Current.Scenes.Active.AddRoot(this);
        _activeInHierarchy = true;
    }

    /// <summary>The placement node (a rectangle node for UI objects).</summary>
    public PlacementNode Node => (PlacementNode)_components[0];

    /// <summary>The scene this object belongs to.</summary>
    public Scene Scene { get; internal set; } = null!;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Layer number, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layers are numbered 0 to 31");
    }

    /// <summary>Tag text; "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Every component attached, the placement node first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Switches the object's own active flag; behaviours of the hierarchy wake, enable or disable at once.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActivity();
    }

    internal void RefreshActivity()
    {
        var parent = Node.Parent;
        bool should = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        if (should == _activeInHierarchy) return;
        _activeInHierarchy = should;
        SceneChanges.Note();
        var snapshot = _components.ToArray();
        if (should)
        {
            foreach (var c in snapshot) if (!c.IsDestroyed && c.IsAttached) c.OnHierarchyActivated();
        }
        else
        {
            foreach (var c in snapshot) if (!c.IsDestroyed) c.OnHierarchyDeactivated();
        }
        foreach (var child in Node.ChildrenSnapshot()) child.SceneObject.RefreshActivity();
    }

    /// <summary>Adds a new component of kind T; on an active object a behaviour wakes and enables before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a new component of the given type (it needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object '{Name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (typeof(PlacementNode).IsAssignableFrom(type))
        {
            if (type == typeof(RectNode)) return Node as RectNode ?? PromoteToRectNode();
            if (type == typeof(PlacementNode)) return Node;
            throw new ArgumentException($"{type.Name}: an object has exactly one placement node");
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        if (_activeInHierarchy) component.OnHierarchyActivated();
        return component;
    }

    /// <summary>Adds a new component of the type registered under <paramref name="typeName"/> (short or full name; see ComponentTypes).</summary>
    public Component AddComponent(string typeName) =>
        AddComponent(ComponentTypes.Find(typeName) ?? throw new ArgumentException($"no component type '{typeName}' is registered", nameof(typeName)));

    /// <summary>The first component of kind T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        if (IsDestroyed) return null;
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of the given type (or a subtype), or null.</summary>
    public Component? GetComponent(Type type)
    {
        if (IsDestroyed) return null;
        foreach (var c in _components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>The first component whose class name, short or with namespace, is <paramref name="typeName"/>; or null.</summary>
    public Component? GetComponent(string typeName)
    {
        if (IsDestroyed) return null;
        foreach (var c in _components)
        {
            var t = c.GetType();
            if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    /// <summary>Every component of kind T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        if (IsDestroyed) return result;
        foreach (var c in _components) if (c is T t) result.Add(t);
        return result;
    }

    /// <summary>The first component of kind T on this object or a descendant, depth first; inactive objects only on request.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Node.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of kind T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy)) return;
        foreach (var c in _components) if (c is T t) into.Add(t);
        foreach (var child in Node.Children) child.SceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>Every component of the given type on this object (for callers without generics, such as scripts).</summary>
    public Component[] GetComponents(Type type) => GetComponents<Component>().Where(type.IsInstanceOfType).ToArray();

    /// <summary>The first component of the given type on this object or a descendant, depth first.</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) =>
        GetComponentsInChildren<Component>(includeInactive).FirstOrDefault(type.IsInstanceOfType);

    /// <summary>Every component of the given type on this object and its descendants, depth first.</summary>
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) =>
        GetComponentsInChildren<Component>(includeInactive).Where(type.IsInstanceOfType).ToArray();

    /// <summary>The component of the given type on this object or its nearest ancestor that has one.</summary>
    public Component? GetComponentInParent(Type type)
    {
        for (var n = IsDestroyed ? null : Node; n is not null; n = n.Parent)
            if (n.SceneObject.GetComponent(type) is { } found) return found;
        return null;
    }

    /// <summary>The component of kind T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = IsDestroyed ? null : Node; n is not null; n = n.Parent)
        {
            var found = n.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Calls the method named <paramref name="methodName"/> on every behaviour of this object that declares one taking no
    /// argument or one argument; this is how answers from native layers reach a named component.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        foreach (var c in _components.ToArray())
        {
            if (c is not Behaviour || c.IsDestroyed) continue;
            var method = MessageTargets.Find(c.GetType(), methodName, argument);
            if (method is null) continue;
            try
            {
                method.Invoke(c, method.GetParameters().Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                EngineLog.Write(EngineEvents.MessageTargetFailed, e.InnerException, c.GetType().Name, method.Name);
            }
        }
    }

    /// <summary>The active object with this name (or slash path from a root, such as "Canvas/Panel"), or null.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        foreach (var scene in World.Current.Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects)
            {
                if (!root.ActiveInHierarchy) continue;
                var found = FindIn(root, nameOrPath.TrimStart('/'));
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject root, string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            int slash = nameOrPath.IndexOf('/');
            if (root.Name != nameOrPath[..slash]) return null;
            var node = root.Node.Find(nameOrPath[(slash + 1)..]);
            return node is not null && node.SceneObject.ActiveInHierarchy ? node.SceneObject : null;
        }
        if (root.Name == nameOrPath) return root;
        foreach (var child in root.Node.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy) continue;
            var found = FindIn(child.SceneObject, nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active object carrying <paramref name="tag"/>, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in World.Current.Scenes.Loaded)
            foreach (var root in scene.RootObjects)
                foreach (var node in root.Node.SelfAndDescendants())
                    if (node.SceneObject.ActiveInHierarchy && node.SceneObject.Tag == tag) return node.SceneObject;
        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MoveToScene(Scene target)
    {
        if (Scene == target) return;
        Scene?.RemoveRoot(this);
        target.AddRoot(this);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        foreach (var node in Node.SelfAndDescendants()) node.SceneObject.Scene = scene;
    }

    private RectNode PromoteToRectNode()
    {
        var old = Node;
        var rect = new RectNode();
        rect.Attach(this);
        rect.TakeOver(old);
        _components[0] = rect;
        old.MarkDestroyed();
        return rect;
    }

    private protected override void OnDestroying() => Teardown.DestroyHierarchy(this);

    internal void FinishDestroy()
    {
        var parent = Node.Parent;
        if (parent is not null) parent.RemoveChild(Node);
        else Scene?.RemoveRoot(this);
        // The components stay listed (all destroyed) so a stale reference can still reach its node.
        foreach (var c in _components) c.MarkDestroyed();
    }
}
