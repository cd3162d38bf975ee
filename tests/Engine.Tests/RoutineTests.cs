/*
 * Checks in which frame routines and delayed calls run, by writing each step down with the frame
 * number and comparing the whole trace. Routines start on a Host behaviour and run up to their
 * first yield inside StartRoutine, so those entries carry frame 0 until Loop.Step advances time.
 * Mark writes routine steps to _trace, while calls made by name land in Host.Calls. Other tests
 * cover stopping, failure and scene loading.
 */
using System.Collections;

namespace Engine.Tests;

/// <summary>
/// Owns the routines under test and offers a public method that can be invoked by name.
/// </summary>
public class Host : Behaviour
{
    public List<string> Calls = new();
    /// <summary>
    /// Stamps the call with its frame, so a test can check when it ran as well as how often.
    /// </summary>
    public void Ping() => Calls.Add($"ping@{EngineTime.FrameCount}");
}

public class RoutineTests : EngineTest
{
    private readonly List<string> _trace = new();
    private readonly Host _host;

    public RoutineTests() => _host = new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// Writes entries such as "after@4": the step's name and the frame it ran in.
    /// </summary>
    private void Mark(string what) => _trace.Add($"{what}@{EngineTime.FrameCount}");

    /// <summary>
    /// Wraps one instruction between two marks, so the frame of "after" is when its wait ended.
    /// </summary>
    private IEnumerator Yields(object? instruction)
    {
        Mark("before");
        yield return instruction;
        Mark("after");
    }

    /// <summary>
    /// Pairs a kind of wait with its expected entry; the test body turns the name into the
    /// instruction.
    /// </summary>
    public static TheoryData<string, string> Instructions => new()
    {
        { "null", "after@1" },
        { "seconds", "after@4" },
        { "real", "after@3" },
        { "end", "after@1" },
        { "until", "after@2" },
    };

    [Theory]
    [MemberData(nameof(Instructions))]
    public void Each_yield_resumes_when_its_wait_is_over(string kind, string expected)
    {
        // Half speed separates scaled from real time: a step of 0.125 advances scaled time by
        // 0.0625, so 0.25 scaled seconds take four frames and 0.375 real seconds take three.
        EngineTime.TimeScale = 0.5f;
        object? instruction = kind switch
        {
            "null" => null,
            "seconds" => new WaitSeconds(0.25f),    // 0.0625 scaled per frame: ready in frame 4
            "real" => new WaitRealSeconds(0.375f),  // 0.125 real per frame: ready in frame 3
            "end" => WaitEndOfFrame.Instance,
            "until" => new WaitUntil(() => EngineTime.FrameCount >= 2),
            _ => throw new ArgumentException(kind),
        };
        _host.StartRoutine(Yields(instruction));
        Assert.Equal(new[] { "before@0" }, _trace);
        // Five frames go past the latest resume, in frame 4, so a second resume would show up too.
        Loop.Step(5, 0.125f);
        Assert.Equal(new[] { "before@0", expected }, _trace);
    }

    [Fact]
    public void End_of_frame_comes_after_late_update_of_the_same_frame()
    {
        var rec = new SceneObject("r").AddComponent<Recorder>();
        // A fresh journal, set after the component was added, so earlier entries stay out of the
        // comparison.
        Recorder.Journal = new List<string>();
        // Starts the routine in frame 1 only; frame 2 then shows the same order without it.
        rec.OnUpdate = _ => { if (EngineTime.FrameCount == 1) _host.StartRoutine(EndOfFrame()); };
        Loop.Step(2, 0.1f);
        Assert.Equal(new[] { "r.Start", "r.Update", "r.LateUpdate", "end-of-frame", "r.Update", "r.LateUpdate" }, Recorder.Journal);

        static IEnumerator EndOfFrame()
        {
            yield return WaitEndOfFrame.Instance;
            Recorder.Journal.Add("end-of-frame");
        }
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        IEnumerator Inner()
        {
            Mark("inner-1");
            yield return null;
            Mark("inner-2");
        }
        IEnumerator Outer()
        {
            Mark("outer-1");
            // Yielding a bare enumerator runs it as part of this routine: the outer one goes on in
            // the frame where the inner one ends, frame 1.
            yield return Inner();
            Mark("outer-2");
            // Yielding a started routine waits on its handle instead: the inner one ends in frame
            // 2 and the outer one goes on in frame 3.
            yield return _host.StartRoutine(Inner());
            Mark("outer-3");
        }
        var routine = _host.StartRoutine(Outer());
        Loop.Step(4, 0.1f);
        Assert.Equal(new[] { "outer-1@0", "inner-1@0", "inner-2@1", "outer-2@1", "inner-1@1", "inner-2@2", "outer-3@3" }, _trace);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void An_async_operation_resumes_the_routine_once_done()
    {
        var op = SceneLoader.LoadAsync(RegisterEmptyScene("next"));
        IEnumerator Waits() { yield return op; Mark($"loaded:{SceneLoader.ActiveScene.Name}"); }
        SceneObject.Find("host")!.GetComponent<Host>();
        // The load replaces the active scene, and a host destroyed with it would take the waiting
        // routine along.
        EngineObject.SurviveSceneLoads(_host);
        _host.StartRoutine(Waits());
        Loop.Step(3, 0.1f);
        Assert.Equal(new[] { "loaded:next@2" }, _trace);
    }

    private static string RegisterEmptyScene(string name)
    {
        // The scene's build action does nothing; the test needs only a name to load.
        SceneLoader.Register(name, () => { });
        return name;
    }

    [Fact]
    public void Routines_stop_with_their_behaviour_on_request_and_on_deactivation()
    {
        IEnumerator Forever(string tag) { while (true) { Mark(tag); yield return null; } }
        var a = _host.StartRoutine(Forever("a"));
        _host.StartRoutine(Forever("b"));
        Loop.Step(1, 0.1f);
        // Stopping one routine leaves the other on the same host running, so frame 2 adds just
        // "b@2".
        _host.StopRoutine(a);
        Loop.Step(1, 0.1f);
        Assert.Equal(new[] { "a@0", "b@0", "a@1", "b@1", "b@2" }, _trace);

        // Deactivation ends b for good: frame 3 adds nothing, and b does not resume when the
        // object becomes active again.
        _host.SceneObject.SetActive(false);
        Loop.Step(1, 0.1f);
        _host.SceneObject.SetActive(true);
        _host.StartRoutine(Forever("c"));
        EngineObject.Destroy(_host);
        Loop.Step(2, 0.1f);
        // Destroy is deferred to the end of frame 4, so the routine still runs once in that frame.
        Assert.Equal(new[] { "a@0", "b@0", "a@1", "b@1", "b@2", "c@3", "c@4" }, _trace);
        // By now the host is gone, and starting a routine on it throws instead of being ignored.
        Assert.Throws<InvalidOperationException>(() => _host.StartRoutine(Forever("d")));
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stops()
    {
        var log = CaptureLog();
        IEnumerator Fails() { yield return null; throw new FormatException("bad step"); }
        var r = _host.StartRoutine(Fails());
        // The exception is thrown inside the first step, yet does not escape Loop.Step; the second
        // frame runs as usual.
        Loop.Step(2, 0.1f);
        Assert.True(r.IsDone);
        Assert.Contains(log, e => e.Type == LogType.Exception && e.Text == "ROUTINE step-failed: a routine step: FormatException: bad step");
    }

    [Fact]
    public void Delayed_and_repeating_calls_by_name_follow_scaled_time_and_can_be_cancelled()
    {
        // At 0.1 a frame, 0.25 is first passed in frame 3; the remaining frames show that the call
        // does not repeat.
        _host.Invoke("Ping", 0.25f);
        Loop.Step(5, 0.1f);
        Assert.Equal(new[] { "ping@3" }, _host.Calls);

        _host.Calls.Clear();
        // Five frames have passed, so the first call falls in frame 7 and the next ones two frames
        // apart, in 9 and 11.
        _host.InvokeRepeating(nameof(Host.Ping), 0.2f, 0.2f);
        Loop.Step(6, 0.1f);
        Assert.True(_host.IsInvoking("Ping"));
        _host.CancelInvoke("Ping");
        // Uncancelled, these four frames would have added calls in 13 and 15.
        Loop.Step(4, 0.1f);
        Assert.Equal(new[] { "ping@7", "ping@9", "ping@11" }, _host.Calls);
        Assert.False(_host.IsInvoking());
    }

    [Fact]
    public void Invoking_a_missing_method_is_an_error_entry()
    {
        var log = CaptureLog();
        // An unknown name does not throw; the log entry gives the type and the method.
        _host.Invoke("Nope", 0);
        Assert.Contains(log, e => e.Type == LogType.Error && e.Text.Contains("Host.Nope"));
    }
}
