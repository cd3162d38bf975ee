/*
 * Checks that a sequence drives the tweens inside it from one timeline, including gaps, inserts,
 * nesting, loops and delays. Three Probes give the tweens separate values, while one journal takes
 * the callbacks of all watched tweens, so their order across tweens can be compared. Timeline
 * tests build the sequence, run an empty frame to start it, then use At to reach absolute moments.
 * The last tests cover refused calls, control of inner tweens and destroyed targets.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests : EngineTest
{
    private readonly Probe _a = new(), _b = new(), _c = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// Returns the tween it was given, so it can be wrapped around one while a sequence is being
    /// built. Assigning the callbacks replaces any set before.
    /// </summary>
    private T Watch<T>(T t, string name) where T : Tween
    {
        t.OnPlay = () => _journal.Add(name + ".Play");
        t.OnStart = () => _journal.Add(name + ".Start");
        t.OnStepComplete = () => _journal.Add(name + ".Step");
        t.OnComplete = () => _journal.Add(name + ".Complete");
        t.OnKill = () => _journal.Add(name + ".Kill");
        return t;
    }

    /// <summary>
    /// The time is absolute, counted on the engine clock, and a moment already passed does nothing.
    /// The default step of 0.125 is exact in binary, so quarter seconds are hit without drift.
    /// </summary>
    private void At(double seconds, float delta = 0.125f)
    {
        while (EngineTime.UnscaledTimeAsDouble < seconds - 1e-9) Loop.Step(delta);
    }

    [Fact]
    public void Appends_intervals_and_inserts_make_one_timeline()
    {
        var seq = Watch(Tweens.Sequence(), "seq");
        seq.Append(Watch(_a.To(10, 1f), "a"))
           .AppendInterval(0.5f)
           .Append(Watch(_b.To(10, 1f), "b"))
           .Insert(0.25f, Watch(_c.To(4, 0.5f), "c"));
        // a runs from 0 to 1, the gap to 1.5 and b to 2.5. The inserted c runs from 0.25 to 0.75
        // and adds no length.
        Assert.Equal(2.5f, seq.Duration);
        Loop.Step(0f);
        At(0.5);
        // Halfway through a, and also halfway through c, which has had 0.25 of its 0.5 s.
        Assert.Equal((5f, 0f, 2f), (_a.X, _b.X, _c.X));
        At(1.25);
        Assert.Equal((10f, 0f, 4f), (_a.X, _b.X, _c.X));
        At(2.0);
        Assert.Equal(5f, _b.X, 4);
        At(2.5);
        Assert.Equal(10f, _b.X);
        Assert.True(seq.IsKilled);
        // Inner tweens raise no Play of their own. They complete as the timeline passes their
        // ends, so c comes before a, but the kills wait until the whole sequence has completed.
        Assert.Equal(new[]
        {
            "seq.Play", "seq.Start", "a.Start", "c.Start", "c.Step", "c.Complete", "a.Step", "a.Complete",
            "b.Start", "b.Step", "b.Complete", "seq.Step", "seq.Complete", "a.Kill", "c.Kill", "b.Kill", "seq.Kill",
        }, _journal);
    }

    [Fact]
    public void At_the_end_of_a_sequence_its_last_tween_completes_whatever_the_rounding_of_their_lengths()
    {
        // Two lengths that do not add up exactly in single precision: the script facade's lengthened ones.
        float lengthen = 0.00001f, first = 0.12f, second = 0.14f;
        // The first tween goes to 0, where the value already is, so only the second can bring it
        // to 1.
        var seq = Tweens.Sequence().Append(_a.To(0, first + lengthen)).Append(Watch(_a.To(1, second + lengthen), "last"));
        Loop.Step(0f);
        Loop.StepSeconds(0.5f, 1f / 60);
        Assert.True(seq.IsKilled);
        // Complete must come once, even if the summed length and the last tween's end differ by a
        // rounding.
        Assert.Equal(new[] { "last.Start", "last.Step", "last.Complete", "last.Kill" }, _journal);
        Assert.Equal(1f, _a.X);
    }

    [Fact]
    public void A_tween_in_a_sequence_starts_from_where_the_one_before_left_the_value()
    {
        var seq = Tweens.Sequence().Append(_a.To(10, 1f)).Append(_a.To(20, 1f));
        Loop.Step(0f);
        // The second tween runs from 10 to 20, so halfway is 15; starting from 0 it would be 10.
        At(1.5);
        Assert.Equal(15, _a.X, 4);
        seq.Rewind();                              // backwards the earlier tween wins: back to the very start
        Assert.Equal(0, _a.X);
        // Jumps from the start over the whole first tween, which must still leave its 10 for the
        // second: 10 + 0.75 * 10 = 17.5.
        seq.Goto(1.75f);
        Assert.Equal(17.5f, _a.X, 4);
    }

    [Fact]
    public void Restarting_loops_replay_every_tween_nested_sequences_included()
    {
        var inner = Tweens.Sequence().Append(Watch(_a.To(10, 1f), "a"));
        var outer = Tweens.Sequence().Append(inner).Append(_b.To(1, 1f)).SetLoops(2, LoopType.Restart);
        Loop.Step(0f);
        At(1.5);
        Assert.Equal((10f, 0.5f), (_a.X, _b.X));
        // Each loop lasts 2 s, so this is half a second into the second: a is halfway again and b
        // is back at 0, waiting for its turn.
        At(2.5);
        Assert.Equal(5f, _a.X, 4);
        Assert.Equal(0f, _b.X);
        Assert.Equal(2, _journal.Count(j => j == "a.Start"));
        At(4);
        Assert.True(outer.IsKilled);
        Assert.Equal((10f, 1f), (_a.X, _b.X));
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_timeline_backwards_on_the_way_back()
    {
        var seq = Tweens.Sequence().Append(_a.To(10, 1f)).Append(_a.To(20, 1f)).SetLoops(2, LoopType.Yoyo);
        Loop.Step(0f);
        At(1.5);
        Assert.Equal(15, _a.X, 4);
        // The way back mirrors the way out around 2 s: 2.5 shows what 1.5 did, and 3.5 what 0.5
        // did.
        At(2.5);
        Assert.Equal(15, _a.X, 4);
        At(3.5);
        Assert.Equal(5, _a.X, 4);
        At(4);
        Assert.Equal(0, _a.X);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Delays_and_loops_of_the_tweens_inside_count_on_the_timeline()
    {
        var seq = Tweens.Sequence()
            .Append(_a.To(10, 0.5f).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo))
            .Append(_b.To(1, 1f));
        // The delay of 0.5 and two loops of 0.5 make 1.5, and b adds 1.
        Assert.Equal(2.5f, seq.Duration);
        Loop.Step(0f);
        At(0.75);
        Assert.Equal(5, _a.X, 4);
        // A quarter second into the loop back, so the value is 5 on its way down.
        At(1.25);
        Assert.Equal(5, _a.X, 4);
        At(2.0);
        Assert.Equal((0f, 0.5f), (_a.X, _b.X));
    }

    [Fact]
    public void What_cannot_go_into_a_sequence_is_refused_by_name()
    {
        var seq = Tweens.Sequence();
        var inner = _a.To(1, 1);
        seq.Append(inner);
        var dead = _b.To(1, 1);
        dead.Kill();
        Assert.Contains("killed", Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(dead)).Message);
        Assert.Contains("in a sequence already", Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(inner)).Message);
        var outer = Tweens.Sequence().Append(seq);
        // seq is already inside outer, so appending outer to it would close a circle.
        Assert.Contains("itself", Assert.Throws<InvalidOperationException>(() => seq.Append(outer)).Message);
        // Once placed, a tween can no longer change its timing.
        Assert.Contains("inside a sequence", Assert.Throws<InvalidOperationException>(() => inner.SetDelay(1)).Message);
    }

    [Fact]
    public void A_tween_inside_a_sequence_moves_only_with_it_and_says_so_once()
    {
        var log = CaptureLog();
        var inner = _a.To(10, 1f);
        var endless = _b.To(1, 1f).SetLoops(-1);
        var seq = Tweens.Sequence().Append(inner).Append(endless);
        Assert.Equal(2f, seq.Duration);             // endless loops play once inside a sequence
        Loop.Step(0f);
        At(0.5);
        // All three calls are ignored: the value still reaches 10 and the tween stays alive.
        // Together they leave one log entry, not three.
        inner.Pause();
        inner.Kill();
        inner.Complete();
        At(1);
        Assert.Equal(10f, _a.X);
        Assert.False(inner.IsKilled);
        Assert.Single(log, e => e.Text.Contains("inside a sequence; control the sequence"));
        Assert.Single(log, e => e.Text.Contains("endless loops"));
        // Killing the sequence takes its inner tweens with it.
        seq.Kill();
        Assert.True(inner.IsKilled && endless.IsKilled);
    }

    [Fact]
    public void A_destroyed_target_inside_a_sequence_is_skipped_and_the_rest_goes_on()
    {
        var log = CaptureLog();
        var obj = new SceneObject("card");
        var seq = Tweens.Sequence().Append(NodeTweens.LocalMove(obj.Node, Vector3.One, 1f)).Append(_a.To(10, 1f));
        Loop.Step(0f);
        At(0.5);
        // The target goes halfway through the first tween; the second must still keep its place,
        // from 1 s to 2 s.
        EngineObject.Destroy(obj);
        At(2);
        Assert.True(seq.IsKilled);
        Assert.Equal(10f, _a.X);
        Assert.DoesNotContain(log, e => e.Type is LogType.Error or LogType.Exception);
    }
}
