// A tweener's value straight on a node's local position, without delegates (the most common tween).
namespace Engine.Tweening;

internal readonly struct LocalPositionAccess(PlacementNode node) : IValueAccess<Vector3>
{
    public Vector3 Get() => node.LocalPosition;
    public void Set(Vector3 value) => node.LocalPosition = value;
}
