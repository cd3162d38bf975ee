// Spins its node about the vertical axis at 100 degrees a second (a decorative coin or badge).
using Engine;

/// <summary>Turns the node's world y angle by 100 degrees per second.</summary>
public sealed class Rotate : Behaviour
{
    /// <summary>The world Euler angles being set, in degrees.</summary>
    public Vector3 angle;

    protected override void Start() => angle = Node.EulerAngles;

    protected override void Update()
    {
        angle.y += 100 * EngineTime.DeltaTime;
        Node.EulerAngles = angle;
    }
}
