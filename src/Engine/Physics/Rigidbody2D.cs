namespace Engine.Physics;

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
