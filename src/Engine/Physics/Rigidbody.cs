namespace Engine.Physics;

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
