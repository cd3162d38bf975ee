// The main-thread pump: pass timing, order, nested posts, failures and what happens without a live pump.
using Engine;
using IO;

namespace Host.Tests.ScriptNet;

/// <summary>
/// Checks when UiLoop runs the callbacks queued through Perform and Post. Tests build a
/// PumpedEngine, queue callbacks that write to a local list, step frames of 50 ms by hand and
/// compare the list after a known number of frames. The first frame starts the clock, so a pass
/// comes one interval after it. The engine must exist before a LogRecorder is made, and UiLoop.Ins
/// is process-wide, which is why the class joins the non-parallel collection.
/// </summary>
[Collection(BridgeCollection.Name)]
public sealed class UiLoopTests
{
    [Fact]
    public void A_pass_runs_every_callback_in_order_including_those_posted_during_it()
    {
        var engine = new PumpedEngine();
        var seen = new List<string>();
        UiLoop.Ins!.Perform(() => seen.Add("a"));
        UiLoop.Ins.Perform(null);
        UiLoop.Ins.Perform(() => { seen.Add("b"); UiLoop.Ins.Perform(() => seen.Add("nested")); });
        UiLoop.Ins.Perform(() => seen.Add("c"));

        // Posted before the first frame: nothing until one interval after that frame, then all in one pass.
        engine.Loop.Step(3, PumpedEngine.Frame);
        // Three frames put the clock only 0.10 s past the first frame, short of the 0.2 s
        // interval. The next three reach 0.25 s, which covers exactly one pass.
        Assert.Empty(seen);
        Assert.True(UiLoop.Active);
        engine.Loop.Step(3, PumpedEngine.Frame);
        Assert.Equal(new[] { "a", "b", "c", "nested" }, seen);
    }

    [Fact]
    public void Passes_keep_the_interval_read_at_the_first_frame_and_ignore_the_time_scale()
    {
        var engine = new PumpedEngine(interval: 0.2f);
        engine.Loop.Step(PumpedEngine.Frame);
        engine.Pump.DispatchInterval = 0.05f;
        EngineTime.TimeScale = 0;

        // Each frame keeps one probe waiting; the frames in which a probe ran are the passes.
        var passFrames = new HashSet<int>();
        // A new probe is queued only after the last one ran, so each recorded frame number stands
        // for one pass.
        var waiting = false;
        for (var i = 0; i < 40; i++)
        {
            if (!waiting)
            {
                waiting = true;
                UiLoop.Ins!.Perform(() => { passFrames.Add(EngineTime.FrameCount); waiting = false; });
            }
            engine.Loop.Step(PumpedEngine.Frame);
        }
        // 40 frames of 0.05 s make 2 s, or about 10 passes at 0.2 s, with one to spare for
        // rounding. Using the later 0.05 s would give nearly 40, and scaled time would give none.
        Assert.InRange(passFrames.Count, 9, 11);
    }

    [Fact]
    public void A_throwing_callback_ends_the_pass_is_logged_with_its_stack_and_the_rest_run_next_pass()
    {
        var engine = new PumpedEngine(interval: 0.1f);
        // A fresh engine drops the log listeners of the run before, so the recorder comes second.
        using var log = new LogRecorder();
        var seen = new List<string>();
        UiLoop.Ins!.Perform(() => seen.Add("before"));
        UiLoop.Ins.Perform(() => throw new InvalidOperationException("callback broke"));
        UiLoop.Ins.Perform(() => seen.Add("after"));

        engine.Loop.Step(3, PumpedEngine.Frame);
        Assert.Equal(new[] { "before" }, seen);
        var entry = Assert.Single(log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("callback broke"));
        Assert.NotEmpty(entry.StackTrace);

        // The first pass fell on the third frame. Two more frames add another 0.1 s, enough for
        // the pass that runs what the exception left queued.
        engine.Loop.Step(2, PumpedEngine.Frame);
        Assert.Equal(new[] { "before", "after" }, seen);
    }

    [Fact]
    public void A_destroyed_pump_performs_nothing_and_the_next_pump_takes_over_what_was_kept()
    {
        var engine = new PumpedEngine(interval: 0.1f);
        var seen = new List<string>();
        engine.Loop.Step(PumpedEngine.Frame);
        UiLoop.Ins!.Perform(() => seen.Add("queued before destruction"));
        EngineObject.DestroyImmediate(engine.Pump.SceneObject);

        Assert.False(UiLoop.Active);
        // Ins still returns the destroyed pump, so Active is what tells whether a live one exists.
        Assert.Same(engine.Pump, UiLoop.Ins);
        var poster = new Thread(() => UiLoop.Post(() => seen.Add("posted while no pump lives")));
        poster.Start();
        // Joining before stepping fixes the queue order that the last assertion relies on.
        Assert.True(poster.Join(TimeSpan.FromSeconds(5)));
        engine.Loop.Step(10, PumpedEngine.Frame);
        Assert.Empty(seen);

        var next = new SceneObject("network again").AddComponent<UiLoop>();
        next.DispatchInterval = 0.1f;
        Assert.Same(next, UiLoop.Ins);
        engine.Loop.Step(4, PumpedEngine.Frame);
        Assert.Equal(new[] { "queued before destruction", "posted while no pump lives" }, seen);
    }
}
