// What an engine routine may yield. Yielding null (or any other value) waits for the next frame;
// yielding an IEnumerator runs it as a nested routine to its end; yielding an EngineRoutine waits
// for that routine; yielding an AsyncOperation waits until it is done.
namespace Engine;

/// <summary>Waits the given seconds of scaled engine time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the frame has been presented, before the next frame begins.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>A shared instance; the instruction carries no state.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Waits for the next fixed step.</summary>
public sealed class WaitFixedStep
{
    /// <summary>A shared instance; the instruction carries no state.</summary>
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>Waits until the condition is true, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition checked every frame.</summary>
    public Func<bool> Condition { get; } = condition;
}
