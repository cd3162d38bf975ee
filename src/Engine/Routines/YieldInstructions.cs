// What an engine routine may yield. Yielding null (or any other value) waits for the next frame;
// yielding an IEnumerator runs it as a nested routine to its end; yielding an EngineRoutine waits
// for that routine; yielding an AsyncOperation waits until it is done.
namespace Engine;

/// Waits the given seconds of scaled engine time.
public sealed class WaitSeconds(float seconds)
{
    /// Seconds to wait.
    public float Seconds { get; } = seconds;
}

/// Waits the given seconds of real (unscaled) time.
public sealed class WaitRealSeconds(float seconds)
{
    /// Seconds to wait.
    public float Seconds { get; } = seconds;
}

/// Waits until the frame has been presented, before the next frame begins.
public sealed class WaitEndOfFrame
{
    /// A shared instance; the instruction carries no state.
    public static readonly WaitEndOfFrame Instance = new();
}

/// Waits for the next fixed step.
public sealed class WaitFixedStep
{
    /// A shared instance; the instruction carries no state.
    public static readonly WaitFixedStep Instance = new();
}

/// Waits until the condition is true, checked once per frame.
public sealed class WaitUntil(Func<bool> condition)
{
    /// The condition checked every frame.
    public Func<bool> Condition { get; } = condition;
}
