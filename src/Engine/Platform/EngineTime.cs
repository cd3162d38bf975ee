// Engine time: the scaled game clock, the unscaled clock, frame count, target frame rate and fixed step.
// The frame loop advances it; a headless run advances it by explicit deltas, so time is deterministic.
namespace Engine;

public static class EngineTime
{
    private static double s_time, s_unscaledTime, s_fixedTime, s_realStart;
    private static float s_timeScale = 1f;

    static EngineTime() => Reset();

    internal static void Reset()
    {
        s_time = s_unscaledTime = s_fixedTime = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        s_timeScale = 1f;
        FrameCount = 0;
        TargetFrameRate = -1;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        InFixedStep = false;
        s_realStart = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    /// Scaled seconds since the run began, at the start of this frame (or of this fixed step).
    public static float Time => (float)(InFixedStep ? s_fixedTime : s_time);

    /// Scaled time in double precision.
    public static double TimeAsDouble => InFixedStep ? s_fixedTime : s_time;

    /// Scaled seconds the last frame took (the fixed step inside FixedUpdate).
    public static float DeltaTime { get => InFixedStep ? FixedDeltaTime : s_deltaTime; private set => s_deltaTime = value; }
    private static float s_deltaTime;

    /// Unscaled seconds since the run began.
    public static float UnscaledTime => (float)s_unscaledTime;

    /// Unscaled time in double precision.
    public static double UnscaledTimeAsDouble => s_unscaledTime;

    /// Unscaled seconds the last frame took.
    public static float UnscaledDeltaTime { get; private set; }

    /// Factor from real to game time: 0 freezes the game clock, 1 is real time.
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative");
    }

    /// Number of frames begun since the run started (1 during the first frame).
    public static int FrameCount { get; private set; }

    /// Frames per second the loop aims at in real-time runs; -1 runs as fast as presenting allows.
    public static int TargetFrameRate { get; set; }

    /// Scaled seconds between fixed steps.
    public static float FixedDeltaTime { get; set; }

    /// Scaled time of the last fixed step.
    public static float FixedTime => (float)s_fixedTime;

    /// The longest scaled delta one frame may have; longer gaps (a debugger stop) are cut to it.
    public static float MaximumDeltaTime { get; set; }

    /// Real seconds since the process started the engine, read from the system clock.
    public static float RealtimeSinceStartup =>
        (float)(System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency - s_realStart);

    /// True while FixedUpdate calls run.
    public static bool InFixedStep { get; private set; }

    internal static void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        s_unscaledTime += unscaledDelta;
        float scaled = Math.Min(unscaledDelta * s_timeScale, MaximumDeltaTime);
        DeltaTime = scaled;
        s_time += scaled;
    }

    /// Runs `step` once per fixed step that fits into the scaled time reached so far.
    internal static void RunFixedSteps(Action step)
    {
        if (FixedDeltaTime <= 0) return;
        while (s_fixedTime + FixedDeltaTime <= s_time + 1e-9)
        {
            s_fixedTime += FixedDeltaTime;
            InFixedStep = true;
            try { step(); }
            finally { InFixedStep = false; }
        }
    }
}
