// How long each part of a frame took. The frame loop and the renderer time their own parts; the host adds the
// scripts, the network pump and the profiler, which the engine does not know. Each frame's figures are kept as
// the last frame's when it ends, and whoever wants them (the frame profiler) reads them from FrameEnded. Timing
// is a few timestamps a frame and allocates nothing, so it is always on.
using System.Diagnostics;

namespace Engine.Profiling;

public static class FrameTimings
{
    private static readonly int s_phaseCount = Enum.GetValues<FramePhase>().Length;
    private static readonly long[] s_current = new long[s_phaseCount];
    private static readonly double[] s_last = new double[s_phaseCount];
    private static long s_frameStart;
    private static int s_drawCalls;

    /// <summary>Raised at the end of every frame, once the last frame's figures are in place.</summary>
    public static event Action? FrameEnded;

    /// <summary>The last frame's length, in milliseconds, from the start of its input to the end of its last step.</summary>
    public static double LastFrameMs { get; private set; }

    /// <summary>The draw calls of the last frame (0 headless).</summary>
    public static int LastDrawCalls { get; private set; }

    /// <summary>Milliseconds the last frame spent in <paramref name="phase"/>.</summary>
    public static double LastMs(FramePhase phase) => s_last[(int)phase];

    /// <summary>A start for <see cref="Add"/>.</summary>
    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Counts the time since <paramref name="start"/> (from <see cref="Now"/>) to this frame's <paramref name="phase"/>.</summary>
    public static void Add(FramePhase phase, long start) => s_current[(int)phase] += Stopwatch.GetTimestamp() - start;

    internal static void BeginFrame()
    {
        s_frameStart = Stopwatch.GetTimestamp();
        s_drawCalls = 0;
    }

    internal static void CountDrawCalls(int calls) => s_drawCalls += calls;

    // What the phases measured left of the frame is the engine's own work. The profiler works in FrameEnded, after a
    // frame ended and before the next began: its time is counted into the next frame's length, so the phases always
    // add up to it.
    internal static void EndFrame()
    {
        long total = Stopwatch.GetTimestamp() - s_frameStart + s_current[(int)FramePhase.Profiler];
        long measured = 0;
        for (int i = 0; i < s_phaseCount; i++) if (i != (int)FramePhase.EngineUpdate) measured += s_current[i];
        s_current[(int)FramePhase.EngineUpdate] = Math.Max(0, total - measured);
        for (int i = 0; i < s_phaseCount; i++)
        {
            s_last[i] = s_current[i] * 1000.0 / Stopwatch.Frequency;
            s_current[i] = 0;
        }
        LastFrameMs = total * 1000.0 / Stopwatch.Frequency;
        LastDrawCalls = s_drawCalls;
        FrameEnded?.Invoke();
    }
}
