// Box colliders for 2D and 3D contacts. Boxes are axis-aligned in world space: the node's position
// plus the offset, sized by the node's scale (rotation is not taken into account).
namespace Engine.Physics;

public sealed class BoxCollider : Collider
{
    /// <summary>Centre relative to the node, in local units.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Size in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public override (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var s = Node.LossyScale;
            var c = Node.TransformPoint(Center);
            var half = new Vector3(MathF.Abs(Size.x * s.x) / 2, MathF.Abs(Size.y * s.y) / 2, MathF.Abs(Size.z * s.z) / 2);
            return (c - half, c + half);
        }
    }
}
