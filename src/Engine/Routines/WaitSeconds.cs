namespace Engine;

/// <summary>Waits the given seconds of scaled engine time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
