// Box colliders for 2D and 3D contacts. Boxes are axis-aligned in world space: the node's position
// plus the offset, sized by the node's scale (rotation is not taken into account).
namespace Engine.Physics;

public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public override Rect WorldBounds
    {
        get
        {
            var s = Node.LossyScale;
            var c = Node.TransformPoint(new Vector3(Offset.x, Offset.y, 0));
            float w = MathF.Abs(Size.x * s.x), h = MathF.Abs(Size.y * s.y);
            return new Rect(c.x - w / 2, c.y - h / 2, w, h);
        }
    }
}
