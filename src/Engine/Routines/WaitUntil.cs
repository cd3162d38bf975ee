namespace Engine;

/// <summary>Waits until the condition is true, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition checked every frame.</summary>
    public Func<bool> Condition { get; } = condition;
}
