// Box colliders for 2D and 3D contacts. Boxes are axis-aligned in world space: the node's position
// plus the offset, sized by the node's scale (rotation is not taken into account).
namespace Engine.Physics;

public abstract class Collider2D : Behaviour
{
    /// <summary>Reports trigger events instead of collision events.</summary>
    public bool IsTrigger { get; set; }
    /// <summary>Centre of the box relative to the node, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The body this collider belongs to (on its object or a parent), or null.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>The box in world space.</summary>
    public abstract Rect WorldBounds { get; }

    /// <summary>True when the world point lies in the collider.</summary>
    public bool OverlapPoint(Vector2 point) => WorldBounds.Contains(point);

    protected internal override void OnEnable() => PhysicsWorld.Register(this);
    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);
    protected internal override void FixedUpdate() => PhysicsWorld.StepOnce();
}
