// Box colliders for 2D and 3D contacts. Boxes are axis-aligned in world space: the node's position
// plus the offset, sized by the node's scale (rotation is not taken into account).
namespace Engine.Physics;

public abstract class Collider : Behaviour
{
    /// <summary>Reports trigger events instead of collision events.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body this collider belongs to (on its object or a parent), or null.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The box in world space: minimum and maximum corners.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds { get; }

    protected internal override void OnEnable() => PhysicsWorld.Register(this);
    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);
    protected internal override void FixedUpdate() => PhysicsWorld.StepOnce();
}
