// How a tweener reads and writes its value: through a getter/setter pair, or straight on a node's placement
// (the tweens there are by far the most common, and skipping the delegates keeps a frame of them close to a
// hand-written loop).
namespace Engine.Tweening;

/// <summary>Reads and writes a tweened value.</summary>
internal interface IValueAccess<T>
{
    T Get();
    void Set(T value);
}

internal readonly struct DelegateAccess<T>(Func<T> getter, Action<T> setter) : IValueAccess<T>
{
    private readonly Func<T> _getter = getter ?? throw new ArgumentNullException(nameof(getter));
    private readonly Action<T> _setter = setter ?? throw new ArgumentNullException(nameof(setter));
    public T Get() => _getter();
    public void Set(T value) => _setter(value);
}

internal readonly struct LocalPositionAccess(PlacementNode node) : IValueAccess<Vector3>
{
    public Vector3 Get() => node.LocalPosition;
    public void Set(Vector3 value) => node.LocalPosition = value;
}

internal readonly struct PositionAccess(PlacementNode node) : IValueAccess<Vector3>
{
    public Vector3 Get() => node.Position;
    public void Set(Vector3 value) => node.Position = value;
}

internal readonly struct LocalScaleAccess(PlacementNode node) : IValueAccess<Vector3>
{
    public Vector3 Get() => node.LocalScale;
    public void Set(Vector3 value) => node.LocalScale = value;
}
