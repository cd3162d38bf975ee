// How a tweener reads and writes its value: through a getter/setter pair, or straight on a node's placement
// (the tweens there are by far the most common, and skipping the delegates keeps a frame of them close to a
// hand-written loop).
namespace Engine.Tweening;

internal readonly struct LocalScaleAccess(PlacementNode node) : IValueAccess<Vector3>
{
    public Vector3 Get() => node.LocalScale;
    public void Set(Vector3 value) => node.LocalScale = value;
}
