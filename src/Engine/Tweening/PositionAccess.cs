// A tweener's value straight on a node's world position, without delegates.
namespace Engine.Tweening;

internal readonly struct PositionAccess(PlacementNode node) : IValueAccess<Vector3>
{
    public Vector3 Get() => node.Position;
    public void Set(Vector3 value) => node.Position = value;
}
