// A sequence: tweens placed on one timeline (appended one after the other, inserted at a time, separated by
// intervals, sequences inside sequences) and moved together. The tweens put in are taken out of the runner; the
// sequence moves each of them, in timeline order going forwards and in reverse order going backwards, so where
// two of them set the same value, the later one wins forwards and the earlier one backwards.
//
// Loops of a sequence restart it (every tween back to its start, in reverse order, then played again, raising
// their start and complete callbacks once more) or play it backwards (yoyo); incremental counts as restart.
namespace Engine.Tweening;

/// <summary>Tweens on one timeline.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    // Where the sequence last put its tweens: loop number and timeline position (-1 before the first move).
    private long _lastLoop;
    private double _lastTime = -1;

    private readonly record struct Entry(Tween Tween, double Start)
    {
        public double End => Start + Tween.Span;
    }

    internal Sequence() : base(0) { }

    private protected override string Kind => "sequence";

    /// <summary>Number of tweens in the sequence.</summary>
    public int Count => _entries.Count;

    /// <summary>Puts <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Puts <paramref name="tween"/> on the timeline at <paramref name="time"/> seconds; the timeline grows to hold it.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (IsKilled) throw new InvalidOperationException("cannot add to a killed sequence");
        if (tween.IsKilled) throw new InvalidOperationException($"cannot add {tween}: it was killed");
        if (tween.Owner is not null) throw new InvalidOperationException($"cannot add {tween}: it is in a sequence already");
        for (Tween? s = this; s is not null; s = s.Owner)
            if (ReferenceEquals(s, tween)) throw new InvalidOperationException("a sequence cannot hold itself");
        tween.LimitEndlessLoops();
        tween.JoinSequence(this);
        double start = Math.Max(0, float.IsFinite(time) ? time : 0);
        var entry = new Entry(tween, start);
        // Kept in order of start, later additions after earlier ones at the same time.
        int at = _entries.Count;
        while (at > 0 && _entries[at - 1].Start > start) at--;
        _entries.Insert(at, entry);
        Duration = (float)Math.Max(Duration, entry.End);
        return this;
    }

    /// <summary>Makes the timeline <paramref name="seconds"/> longer: the next tween appended starts that much later.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (IsKilled) throw new InvalidOperationException("cannot add to a killed sequence");
        if (float.IsFinite(seconds) && seconds > 0) Duration += seconds;
        return this;
    }

    private protected override void Startup() { }

    private protected override void Render(long loop, double local)
    {
        double time = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? Duration - local : local;
        if (loop != _lastLoop)
        {
            if (loop > _lastLoop)
            {
                // Finish the loop that ended: forwards to its end, or back to the start on a yoyo's way back.
                double end = LoopType == LoopType.Yoyo && (_lastLoop & 1) == 1 ? 0 : Duration;
                Move(_lastTime, end);
                _lastTime = end;
            }
            if (LoopType != LoopType.Yoyo || loop != _lastLoop + 1) ResetTweens();
            _lastLoop = loop;
        }
        Move(_lastTime, time);
        _lastTime = time;
    }

    // Moves the tweens whose place overlaps the way from `from` to `to`, each to where `to` puts it.
    private void Move(double from, double to)
    {
        if (to >= from)
        {
            // At the timeline's end every tween ends too: its end may lie a rounding past the sequence's length.
            bool atEnd = to >= Duration;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Start <= to && e.End > from) e.Tween.DriveTo(atEnd && e.End >= Duration ? e.Tween.Span : Math.Min(to - e.Start, e.Tween.Span));
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.Start < from && e.End >= to) e.Tween.DriveTo(Math.Max(0, to - e.Start));
            }
        }
    }

    // Every tween back to its start (in reverse order), ready to be played again.
    private void ResetTweens()
    {
        for (int i = _entries.Count - 1; i >= 0; i--) _entries[i].Tween.ResetToStart();
        _lastTime = -1;
    }

    private protected override void RenderStart()
    {
        ResetTweens();
        _lastLoop = 0;
    }

    private protected override void KillNow()
    {
        foreach (var e in _entries) e.Tween.KillWithOwner();
        base.KillNow();
    }
}
