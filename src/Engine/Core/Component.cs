// A part attached to a scene object. Plain components carry data (the placement node is one);
// behaviours add the life cycle.
namespace Engine;

public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached to a scene object");

    /// <summary>The placement node of this component's scene object.</summary>
    public PlacementNode Node => SceneObject.Node;

    /// <summary>The name of the scene object (components share their object's name).</summary>
    public override string Name { get => _sceneObject?.Name ?? base.Name; set { if (_sceneObject is not null) _sceneObject.Name = value; else base.Name = value; } }

    /// <summary>The scene object's tag.</summary>
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    internal bool IsAttached => _sceneObject is not null;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>The first component of kind T on the same scene object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    /// <summary>The first component of the given type on the same scene object, or null.</summary>
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    /// <summary>The first component whose class name (short or full) is <paramref name="typeName"/>, or null.</summary>
    public Component? GetComponent(string typeName) => SceneObject.GetComponent(typeName);
    /// <summary>The component of kind T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>Every component of kind T on this object and its descendants.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>The component of kind T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    /// <summary>The first component of the given type on this object or a descendant.</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentInChildren(type, includeInactive);
    /// <summary>Every component of the given type on this object and its descendants.</summary>
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentsInChildren(type, includeInactive);
    /// <summary>The component of the given type on this object or its nearest ancestor.</summary>
    public Component? GetComponentInParent(Type type) => SceneObject.GetComponentInParent(type);
    /// <summary>True when the scene object's tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Runs the method named <paramref name="methodName"/> on every behaviour of the same object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null) => SceneObject.SendMessage(methodName, argument);

    private protected override void OnDestroying()
    {
        if (_sceneObject is not null) _sceneObject.RemoveComponent(this);
    }

    /// <summary>Life-cycle teardown, overridden by behaviours; plain components have none.</summary>
    internal virtual void TearDown() { }

    /// <summary>Called when the object becomes active in the hierarchy; behaviours wake up and enable here.</summary>
    internal virtual void OnHierarchyActivated() { }

    /// <summary>Called when the object stops being active in the hierarchy.</summary>
    internal virtual void OnHierarchyDeactivated() { }
}
