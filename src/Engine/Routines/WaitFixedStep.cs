namespace Engine;

/// <summary>Waits for the next fixed step.</summary>
public sealed class WaitFixedStep
{
    /// <summary>A shared instance; the instruction carries no state.</summary>
    public static readonly WaitFixedStep Instance = new();
}
