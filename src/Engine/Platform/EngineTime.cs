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

    /// <summary>Scaled seconds since the run began, at the start of this frame (or of this fixed step).</summary>
    public static float Time => (float)(InFixedStep ? s_fixedTime : s_time);

    public static double TimeAsDouble => InFixedStep ? s_fixedTime : s_time;

    /// <summary>Scaled seconds the last frame took (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime { get => InFixedStep ? FixedDeltaTime : s_deltaTime; private set => s_deltaTime = value; }
    private static float s_deltaTime;

    /// <summary>Unscaled seconds since the run began.</summary>
    public static float UnscaledTime => (float)s_unscaledTime;

    public static double UnscaledTimeAsDouble => s_unscaledTime;

    /// <summary>Unscaled seconds the last frame took.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor from real to game time: 0 freezes the game clock, 1 is real time.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative");
    }

    /// <summary>Number of frames begun since the run started (1 during the first frame).</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Frames per second the loop aims at in real-time runs; -1 runs as fast as presenting allows.</summary>
    public static int TargetFrameRate { get; set; }

    /// <summary>Scaled seconds between fixed steps.</summary>
    public static float FixedDeltaTime { get; set; }

    /// <summary>Scaled time of the last fixed step.</summary>
    public static float FixedTime => (float)s_fixedTime;

    /// <summary>The longest scaled delta one frame may have; longer gaps (a debugger stop) are cut to it.</summary>
    public static float MaximumDeltaTime { get; set; }

    /// <summary>Real seconds since the process started the engine, read from the system clock.</summary>
    public static float RealtimeSinceStartup =>
        (float)(System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency - s_realStart);

    /// <summary>True while FixedUpdate calls run.</summary>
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

    /// <summary>Runs <paramref name="step"/> once per fixed step that fits into the scaled time reached so far.</summary>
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
