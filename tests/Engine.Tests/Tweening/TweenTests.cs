/*
 * Follows a single tween through its life: start, delay, loops, completion, rewinding and killing.
 * Probe supplies a number to tween and a journal of callback names, and the tests compare both
 * after stepping the engine loop by chosen amounts. With linear easing the expected values can be
 * worked out by hand. Many tests begin with an empty frame, which starts the tween without using
 * any of its duration. Later ones cover time scale, engine-wide defaults, exceptions, destroyed
 * targets and killing in bulk.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>A value to tween, and a journal of the callbacks a tween raised.</summary>
public sealed class Probe
{
    public float X;
    public readonly List<string> Journal = new();

    /// <summary>
    /// Linear replaces the default ease, so a quarter of the time is a quarter of the way. The
    /// setter writes X directly, and nothing is written until the tween runs or is told to jump.
    /// </summary>
    public Tweener To(float end, float duration) => Tweens.To(() => X, v => X = v, end, duration).SetEase(Ease.Linear);

    /// <summary>Records every callback of <paramref name="t"/> under <paramref name="name"/> (Update only when <paramref name="updates"/>).</summary>
    public T Watch<T>(T t, string name = "", bool updates = false) where T : Tween
    {
        // Without a name the entries are bare, as "Play"; with the name "a" they read "a.Play".
        string p = name.Length > 0 ? name + "." : "";
        t.OnPlay = () => Journal.Add(p + "Play");
        t.OnStart = () => Journal.Add(p + "Start");
        // Updates come once a frame, so recording them would tie each journal to the number of
        // frames.
        if (updates) t.OnUpdate = () => Journal.Add(p + "Update");
        t.OnStepComplete = () => Journal.Add(p + "Step");
        t.OnComplete = () => Journal.Add(p + "Complete");
        t.OnKill = () => Journal.Add(p + "Kill");
        t.OnPause = () => Journal.Add(p + "Pause");
        t.OnRewind = () => Journal.Add(p + "Rewind");
        return t;
    }
}

public class TweenTests : EngineTest
{
    private readonly Probe _p = new();

    [Fact]
    public void A_tween_shows_its_start_in_its_first_frame_and_ends_on_the_first_frame_its_duration_later()
    {
        var t = _p.To(10, 1f);
        _p.X = 2;                                   // the start is read when the tween starts, not when it is made
        // The first frame only shows the start; its 0.1 s does not count towards the duration.
        Loop.Step(0.1f);
        Assert.Equal(2, _p.X);
        Loop.Step(9, 0.1f);
        // Nine frames after the first, 0.9 of the way from 2 to 10: 9.2.
        Assert.Equal(2 + 8 * 0.9f, _p.X, 4);
        Assert.False(t.IsComplete);
        Loop.Step(0.1f);
        Assert.Equal(10, _p.X);
        Assert.True(t.IsComplete);
        Assert.True(t.IsKilled);                    // auto-kill is the default
        // A killed tween must also leave the list of active ones.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(0.14001f)]
    [InlineData(0.3f)]
    [InlineData(1f / 3)]
    public void A_tween_lands_exactly_on_its_end_value_whatever_its_duration(float duration)
    {
        // Three yoyo loops end on a forward one, so the last value is the end value. It is
        // compared exactly, although these durations need not fall on a frame boundary.
        var t = _p.To(0.7f, duration).SetLoops(3, LoopType.Yoyo);
        Loop.StepSeconds(2f, 1f / 60);
        Assert.True(t.IsComplete);
        Assert.Equal(0.7f, _p.X);
    }

    [Fact]
    public void The_value_at_a_moment_does_not_depend_on_how_the_frames_split_the_time()
    {
        float Run(params float[] deltas)
        {
            // A probe for each run, so the second does not start from the first one's result.
            var p = new Probe();
            Tweens.To(() => p.X, v => p.X = v, 100, 2f).SetEase(Ease.InOutCubic).SetDelay(0.25f);
            Loop.Step(0f);
            foreach (var d in deltas) Loop.Step(d);
            return p.X;
        }
        float even = Run(Enumerable.Repeat(1f / 60, 75).ToArray());  // 1.25 s
        float ragged = Run(0.3f, 0.01f, 0.24f, 0.3f, 0.2f, 0.2f);     // 1.25 s (no frame over the engine's 1/3 s cut)
        // Of the 1.25 s, 0.25 go to the delay, leaving 1 s of 2: the curve at one half.
        Assert.Equal(EaseCurves.Evaluate(Ease.InOutCubic, 0.5f) * 100, even, 2);
        Assert.Equal(even, ragged, 2);
    }

    [Fact]
    public void Callbacks_come_once_each_in_the_documented_order()
    {
        var t = _p.Watch(_p.To(10, 0.5f).SetDelay(0.25f).SetLoops(2), updates: true);
        // The first frame raises Play at time 0, and two more wait out the delay. The third frame
        // raises Start with its first Update, four more finish the first loop and the last four
        // the second. In a frame that ends a loop, Update comes before Step.
        Loop.Step(11, 0.125f);
        Assert.Equal(new[] { "Play", "Start", "Update", "Update", "Update", "Update", "Update", "Step", "Update", "Update", "Update", "Update", "Step", "Complete", "Kill" },
            _p.Journal);
        Assert.True(t.IsKilled);
    }

    [Fact]
    public void A_long_frame_finishes_every_loop_it_spans()
    {
        _p.Watch(_p.To(10, 0.1f).SetLoops(3));
        Loop.Step(0f);
        // Even if the engine cuts the frame to a third of a second, it spans all three loops of
        // 0.1 s, and each must raise its own Step.
        Loop.Step(1f);
        Assert.Equal(new[] { "Play", "Start", "Step", "Step", "Step", "Complete", "Kill" }, _p.Journal);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 3, 7.5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 7.5f, 0f)]
    [InlineData(LoopType.Incremental, 3, 12.5f, 30f)]
    public void Loop_types(LoopType type, int loops, float inSecondLoop, float atEnd)
    {
        var t = _p.To(10, 1f).SetLoops(loops, type);
        Loop.Step(0f);
        Loop.Step(5, 0.25f);                       // 1.25 s: a quarter into the second loop
        // A quarter into the second loop: Restart gives 2.5, Yoyo is on its way down at 7.5, and
        // Incremental builds on the first loop's 10 to give 12.5.
        Assert.Equal(inSecondLoop, _p.X, 4);
        Loop.StepSeconds(loops - 1.25f, 0.25f);
        // An even number of yoyo loops ends back at the start, hence 0 for two loops and 10 for
        // three.
        Assert.Equal(atEnd, _p.X, 4);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Endless_loops_never_complete_on_their_own_and_complete_at_the_end_of_a_loop_when_told()
    {
        var t = _p.Watch(_p.To(10, 1f).SetLoops(-1, LoopType.Yoyo));
        Loop.Step(0f);
        Loop.StepSeconds(10.5f, 0.25f);
        Assert.False(t.IsComplete);
        // Ten loops are done and the eleventh is half through, going forwards.
        Assert.Equal(5, _p.X, 4);
        Assert.Equal(10, t.CompletedLoops);
        t.Complete();
        Assert.Equal(10, _p.X, 4);                  // the end of the eleventh loop, which runs forwards
        Assert.Equal(new[] { "Complete", "Kill" }, _p.Journal.TakeLast(2));
    }

    [Fact]
    public void From_jumps_to_the_given_value_at_once_and_runs_back_to_the_current_one()
    {
        _p.X = 3;
        var t = _p.To(10, 1f).SetDelay(0.5f);
        // Turns the tween around: 10 becomes the start and the current 3 the end.
        t.From();
        Assert.Equal(10, _p.X);                     // shown there while the delay runs
        Loop.Step(0f);
        Loop.StepSeconds(0.5f, 0.25f);
        Assert.Equal(10, _p.X);
        Loop.StepSeconds(0.5f, 0.25f);
        // Half a second after the delay, halfway from 10 down to 3.
        Assert.Equal(6.5f, _p.X, 4);
        Loop.StepSeconds(0.5f, 0.25f);
        Assert.Equal(3, _p.X);
    }

    [Fact]
    public void Relative_tweens_add_their_value_to_where_they_start()
    {
        var from = new Probe { X = 1 };
        from.To(-2, 1f).From(relative: true);
        Assert.Equal(-1, from.X);                   // 1 + -2, running back to 1
        _p.X = 1;
        _p.To(5, 1f).SetRelative().SetDelay(0.5f);
        Loop.Step(0f);
        Loop.StepSeconds(0.25f, 0.25f);
        _p.X = 50;                                  // whatever is there when the delay ends counts as the start
        Loop.StepSeconds(1.25f, 0.25f);
        // 50 was in place when the delay ran out, so the end is 50 + 5 and not 1 + 5.
        Assert.Equal(55, _p.X, 3);
        Assert.Equal(1, from.X, 3);
    }

    [Fact]
    public void Pause_play_complete_rewind_restart_goto_and_kill()
    {
        var t = _p.Watch(_p.To(10, 1f).SetAutoKill(false).SetDelay(0.5f));
        Loop.Step(0f);                                                 // Play
        Loop.StepSeconds(1f, 0.25f);                                   // Start, half way
        Assert.Equal(5, _p.X, 4);
        t.Pause();
        Loop.StepSeconds(1f, 0.25f);
        Assert.Equal(5, _p.X, 4);
        Assert.False(t.IsPlaying);
        t.Play();
        Loop.StepSeconds(0.25f, 0.25f);
        Assert.Equal(7.5f, _p.X, 4);
        t.Complete();
        Assert.Equal(10, _p.X);
        Assert.True(t.IsComplete && !t.IsKilled);                      // auto-kill is off
        t.Complete();                                                  // nothing more to complete
        // Works after completion because auto-kill is off; with it on, the tween would be dead by
        // now.
        t.Rewind();
        Assert.Equal(0, _p.X);
        Assert.False(t.IsPlaying);
        // The position does not include the delay: 0.8 of the 1 s duration gives 8. A rewound
        // tween stays stopped after the jump.
        t.Goto(0.8f);
        Assert.Equal(8, _p.X, 4);
        Assert.False(t.IsPlaying);
        t.Restart();                                                   // the delay waits again
        Loop.StepSeconds(0.5f, 0.25f);
        Assert.Equal(0, _p.X);
        Loop.StepSeconds(0.25f, 0.25f);
        Assert.Equal(2.5f, _p.X, 4);
        t.Goto(5f, andPlay: true);                                     // past the end: completes
        t.Kill();
        t.Play();                                                      // a killed tween ignores everything
        Assert.True(t.IsKilled);
        // Rewinding makes the tween unstarted again, so Start appears three times: in the first
        // run, in the jump to 0.8 and after the restart. Restart itself raises Rewind and Play.
        // The second Complete call and the Play after the kill leave no entry.
        Assert.Equal(new[] { "Play", "Start", "Pause", "Play", "Step", "Complete", "Rewind", "Start", "Rewind", "Play", "Start", "Step", "Complete", "Kill" },
            _p.Journal);
    }

    [Fact]
    public void Kill_with_complete_sets_the_end_and_raises_complete_before_kill()
    {
        var t = _p.Watch(_p.To(10, 1f));
        Loop.Step(0f);
        Loop.Step(0.25f);
        t.Kill(complete: true);
        Assert.Equal(10, _p.X);
        Assert.Equal(new[] { "Play", "Start", "Step", "Complete", "Kill" }, _p.Journal);
        // A frame after the kill must add nothing to the five entries.
        Loop.Step(0.25f);
        Assert.Equal(5, _p.Journal.Count);
    }

    [Fact]
    public void A_tween_paused_before_its_first_frame_raises_neither_play_nor_pause()
    {
        var t = _p.Watch(_p.To(10, 1f));
        // Play has not been raised yet, so there is nothing to report as paused; the first Play
        // comes with the frame after t.Play().
        t.Pause();
        Loop.Step(3, 0.25f);
        Assert.Empty(_p.Journal);
        Assert.Equal(0, _p.X);
        t.Play();
        Loop.Step(0.25f);
        Assert.Equal(new[] { "Play", "Start" }, _p.Journal);
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_ignore_it()
    {
        var scaled = new Probe();
        var unscaled = new Probe();
        scaled.To(10, 1f);
        unscaled.To(10, 1f).SetIgnoreTimeScale(true);
        Loop.Step(0f);
        EngineTime.TimeScale = 0;
        Loop.StepSeconds(0.5f, 0.1f);
        Assert.Equal(0, scaled.X);
        Assert.Equal(5, unscaled.X, 3);
        EngineTime.TimeScale = 2;
        Loop.StepSeconds(0.25f, 0.05f);
        // At a scale of 2, 0.25 s counts as 0.5 s for the scaled tween, which stood still before.
        // The unscaled one has had 0.5 + 0.25 s.
        Assert.Equal(5, scaled.X, 3);
        Assert.Equal(7.5f, unscaled.X, 3);
    }

    [Fact]
    public void The_defaults_apply_to_tweens_made_afterwards_and_reset_with_the_engine()
    {
        Tweens.DefaultIgnoreTimeScale = true;
        Tweens.DefaultEase = Ease.Linear;
        // Setting Unset stores the default ease of that moment, so Ease reads Linear and not
        // Unset.
        var t = Tweens.To(() => 0f, _ => { }, 1, 1).SetEase(Ease.Unset);
        Assert.True(t.IgnoreTimeScale);
        Assert.Equal(Ease.Linear, t.Ease);
        // Starting the engine again restores the static defaults and drops the tween made above,
        // which would otherwise leak into later tests.
        EngineLoop.StartHeadless();
        Assert.False(Tweens.DefaultIgnoreTimeScale);
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly()
    {
        var log = CaptureLog();
        var obj = new SceneObject("tile");
        var t = _p.Watch(NodeTweens.LocalMove(obj.Node, new Vector3(100, 0, 0), 1f));
        Loop.Step(3, 0.1f);
        EngineObject.Destroy(obj);
        // The loop has to run on after the destruction, so that the tween meets its missing target
        // and ends with Kill and no logged error.
        Loop.Step(3, 0.1f);
        Assert.True(t.IsKilled);
        Assert.Equal("Kill", _p.Journal[^1]);
        Assert.DoesNotContain(log, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_setter_that_throws_stops_its_tween_after_one_report_and_a_throwing_callback_does_not()
    {
        var log = CaptureLog();
        // Without a working setter the tween cannot go on, so it is killed after one log entry
        // instead of repeating it every frame.
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1, 1f);
        int updates = 0;
        var noisy = _p.To(10, 1f);
        noisy.OnUpdate = () => { updates++; throw new InvalidOperationException("callback broke"); };
        Loop.Step(10, 0.05f);
        Assert.True(broken.IsKilled);
        Assert.Single(log, e => e.Text.Contains("setter broke"));
        // The callback throws in all ten frames, the first included, and is still called each
        // time. The value moves on for nine of them: 0.45 s gives 4.5.
        Assert.Equal(10, updates);
        Assert.Equal(4.5f, _p.X, 3);
    }

    [Fact]
    public void A_tween_of_no_length_still_starts_and_completes_in_its_first_frame()
    {
        // Endless loops of no length would never use up a frame, so the tween must settle for a
        // single loop, with one Step.
        var t = _p.Watch(_p.To(10, 0f).SetLoops(-1));
        Loop.Step(0.1f);
        Assert.Equal(10, _p.X);
        Assert.Equal(new[] { "Play", "Start", "Step", "Complete", "Kill" }, _p.Journal);
        Assert.True(t.IsKilled);
    }

    [Fact]
    public void Kill_by_target_and_kill_all()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        NodeTweens.LocalMove(a.Node, Vector3.One, 1);
        NodeTweens.Scale(a.Node, Vector3.Zero, 1);
        var other = NodeTweens.LocalMove(b.Node, Vector3.One, 1);
        // Returns how many tweens it killed: the move and the scale on a, but not the move on b.
        Assert.Equal(2, Tweens.Kill(a.Node));
        Assert.False(other.IsKilled);
        // No frame has been run yet, so it is completing that puts b at its end position.
        Assert.Equal(1, Tweens.KillAll(complete: true));
        Assert.Equal(Vector3.One, b.Node.LocalPosition);
    }
}
