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

/// <summary>A 2D body: contacts are reported only for pairs where at least one collider has a body. Bodies
/// move by their velocity each fixed step; contacts do not push them apart.</summary>
public sealed class Rigidbody2D : Behaviour
{
    /// <summary>Movement in world units per second.</summary>
    public Vector2 Velocity { get; set; }

    protected internal override void FixedUpdate()
    {
        if (Velocity != Vector2.Zero) Node.Position += (Vector3)(Velocity * EngineTime.FixedDeltaTime);
    }
}

/// <summary>The 3D body, on the same terms as the 2D one.</summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Movement in world units per second.</summary>
    public Vector3 Velocity { get; set; }

    protected internal override void FixedUpdate()
    {
        if (Velocity != Vector3.Zero) Node.Position += Velocity * EngineTime.FixedDeltaTime;
    }
}
