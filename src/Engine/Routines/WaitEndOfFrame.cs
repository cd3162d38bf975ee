namespace Engine;

/// <summary>Waits until the frame has been presented, before the next frame begins.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>A shared instance; the instruction carries no state.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}
