// The frame loop. One frame, in order:
//   time advances; input is polled; native messages are delivered; pending Starts run; fixed steps (FixedUpdate, routines waiting for
//   a fixed step); Update; finished operations, routines and delayed calls; LateUpdate; tweens; deferred
//   destruction; Present; end-of-frame routines; deferred destruction again; input transitions cleared.
// Headless runs (tests, --headless) step it with explicit deltas; a window runs it in real time.
using System.Diagnostics;
using Engine.Profiling;

namespace Engine;

public sealed class EngineLoop
{
    private readonly Action _fixedStep;

    private EngineLoop(IPresentationBackend? backend)
    {
        Backend = backend;
        // Made once, so a frame allocates nothing of its own.
        _fixedStep = () =>
        {
            World.Current.LifeCycle.RunFixedUpdate();
            World.Current.Routines.Run(RoutinePhase.FixedStep);
        };
    }

    /// <summary>The loop of this run, or null before one was started.</summary>
    public static EngineLoop? Current { get; private set; }

    /// <summary>The presentation backend, or null when headless.</summary>
    public IPresentationBackend? Backend { get; }

    /// <summary>Raised when a new run starts, before the engine drops the last one. Objects of the last run are not
    /// destroyed (no life-cycle calls), so subsystems that keep static lists of live components clear them here.</summary>
    public static event Action? Resetting;

    /// <summary>Starts a fresh engine (no objects, time 0, default settings) with a backend, or none for headless.</summary>
    public static EngineLoop Start(IPresentationBackend? backend = null)
    {
        Resetting?.Invoke();
        World.Reset();
        Current = new EngineLoop(backend);
        return Current;
    }

    /// <summary>Starts a fresh headless engine.</summary>
    public static EngineLoop StartHeadless() => Start(null);

    /// <summary>Runs one frame that lasts <paramref name="delta"/> real seconds.</summary>
    public void Step(float delta)
    {
        if (delta < 0) throw new ArgumentOutOfRangeException(nameof(delta), "a frame cannot last less than nothing");
        var w = World.Current;
        EngineTime.BeginFrame(delta);
        FrameTimings.BeginFrame();
        Backend?.PollInput();
        NativePlatform.DeliverMessages();
        w.LifeCycle.RunStarts();
        EngineTime.RunFixedSteps(_fixedStep);
        w.LifeCycle.RunUpdate();
        w.Operations.Run();
        w.Routines.Run(RoutinePhase.Frame);
        w.Invokes.Run();
        w.LifeCycle.RunLateUpdate();
        long tweens = FrameTimings.Now();
        w.Tweens.Update();
        FrameTimings.Add(FramePhase.Tweens, tweens);
        w.Destruction.Flush();
        Backend?.Present();
        w.Routines.Run(RoutinePhase.EndOfFrame);
        w.Destruction.Flush();
        InputState.EndFrame();
        FrameTimings.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void Step(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Runs frames of <paramref name="delta"/> seconds until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float delta = 1f / 60f)
    {
        double end = EngineTime.UnscaledTimeAsDouble + seconds - 1e-9;
        while (EngineTime.UnscaledTimeAsDouble < end) Step(delta);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; true when it held. While all
    /// that is pending is work on pool threads (bundle opening, asset loading, web requests), a frame waits for a piece of
    /// it to end, up to 50 ms: such work needs real time, which a headless frame hardly takes, so a busy machine slows
    /// the run down instead of using up its frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float delta = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(delta);
            World.Current.Operations.WaitForWork(TimeSpan.FromMilliseconds(50));
        }
        return condition();
    }

    /// <summary>Runs in real time until Application.Quit or the backend's close request, paced by the target frame rate.</summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!Application.QuitRequested && !(Backend?.CloseRequested ?? false))
        {
            double now = clock.Elapsed.TotalSeconds;
            Step((float)(now - last));
            last = now;
            int target = EngineTime.TargetFrameRate;
            if (target > 0)
            {
                double wait = last + 1.0 / target - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        if (!Application.QuitRequested) Application.Quit();
    }
}
