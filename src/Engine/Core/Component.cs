// A part attached to a scene object. Plain components carry data (the placement node is one);
// behaviours add the life cycle.
namespace Engine;

public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// The scene object this component is attached to.
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached to a scene object");

    /// The placement node of this component's scene object.
    public PlacementNode Node => SceneObject.Node;

    /// The name of the scene object (components share their object's name).
    public override string Name { get => _sceneObject?.Name ?? base.Name; set { if (_sceneObject is not null) _sceneObject.Name = value; else base.Name = value; } }

    /// The scene object's tag.
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    internal bool IsAttached => _sceneObject is not null;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// The first component of kind T on the same scene object, or null.
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    /// The first component of the given type on the same scene object, or null.
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    /// The first component whose class name (short or full) is `typeName`, or null.
    public Component? GetComponent(string typeName) => SceneObject.GetComponent(typeName);
    /// The component of kind T on this object or its descendants (depth first).
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    /// Every component of kind T on this object and its descendants.
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    /// The component of kind T on this object or its nearest ancestor that has one.
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    /// The first component of the given type on this object or a descendant.
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentInChildren(type, includeInactive);
    /// Every component of the given type on this object and its descendants.
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentsInChildren(type, includeInactive);
    /// The component of the given type on this object or its nearest ancestor.
    public Component? GetComponentInParent(Type type) => SceneObject.GetComponentInParent(type);
    /// True when the scene object's tag is `tag`.
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// Runs the method named `methodName` on every behaviour of the same object that has one.
    public void SendMessage(string methodName, object? argument = null) => SceneObject.SendMessage(methodName, argument);

    private protected override void OnDestroying()
    {
        if (_sceneObject is not null) _sceneObject.RemoveComponent(this);
    }

    /// Life-cycle teardown, overridden by behaviours; plain components have none.
    internal virtual void TearDown() { }

    /// Called when the object becomes active in the hierarchy; behaviours wake up and enable here.
    internal virtual void OnHierarchyActivated() { }

    /// Called when the object stops being active in the hierarchy.
    internal virtual void OnHierarchyDeactivated() { }
}
