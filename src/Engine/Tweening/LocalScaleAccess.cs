// A tweener's value straight on a node's local scale, without delegates.
namespace Engine.Tweening;

internal readonly struct LocalScaleAccess(PlacementNode node) : IValueAccess<Vector3>
{
    public Vector3 Get() => node.LocalScale;
    public void Set(Vector3 value) => node.LocalScale = value;
}
