// The common part of every tween (single value tweens, shakes and sequences): timing (delay, duration,
// loops), the play state, the control operations and the callbacks.
//
// A tween's timeline is its delay followed by its loops. Time passing moves it forward in the late-update
// phase of each frame; the control operations jump. A tween created during a frame shows its start at the end
// of that frame and first moves on in the next one, so it reaches its end at the first frame that lies at least
// its duration later, whatever the frame rate.
//
// Callbacks, each raised once per event, in this order within one move:
//   OnPlay   the tween goes from not playing to playing (its first update after creation, Play after Pause,
//            Restart); never for a tween inside a sequence.
//   OnStart  the tween leaves its delay for the first time in a run (again after Rewind or Restart, and in each
//            loop of the sequence that holds it).
//   OnUpdate its value was set.
//   OnStepComplete  a loop finished (once per loop while time passes, at most once per jump).
//   OnComplete      the last loop finished (or Complete was called).
//   OnKill   the tween was disposed of: Kill, auto-kill after completing, its target destroyed, or its sequence killed.
//   OnPause  Pause on a playing tween (completing is not a pause).
//   OnRewind Rewind and Restart.
// A callback that throws is logged and the tween goes on.
using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>A tween on the engine's clock; made by the creators of <c>Tweens</c>, <c>NodeTweens</c> and <c>GraphicTweens</c>.</summary>
public abstract class Tween
{
    // A natural update of a tween much shorter than a frame raises at most this many step completes.
    private const int MaxStepCompletesPerUpdate = 100;

    // What a frame of time inside a loop needs stays in the tween; the rest is kept aside, so the tween is small
    // and a frame of many of them touches little memory.
    private sealed class Rare
    {
        public TweenRunner Runner = null!;
        public Sequence? Owner;
        public double DelayElapsed;
        public float Delay;
        public int Loops = 1;
        public int Slot = -1;
        public bool PlayPending = true;
        public bool Fresh = true;
        public bool Started;
        public bool StartupDone;
        public bool WarnedNested;
        public bool AutoKill;
    }
    private readonly Rare _rare = new();
    private bool _playing;
    private bool _complete;
    private double _position;
    private long _loopsDone;
    // While _inLoop, time passing before _loopEnd (the end of the current loop) needs no bookkeeping.
    private bool _inLoop;
    private double _loopEnd;

    /// <summary>The place in the runner's array of playing tweens, -1 when not there.</summary>
    internal int Slot { get => _rare.Slot; set => _rare.Slot = value; }

    private protected Tween(float duration)
    {
        _rare.Runner = World.Current.Tweens;
        Duration = float.IsFinite(duration) ? Math.Max(0, duration) : throw new ArgumentOutOfRangeException(nameof(duration), "a tween needs a finite duration");
        Ease = _rare.Runner.DefaultEase;
        AutoKill = _rare.Runner.DefaultAutoKill;
        IgnoreTimeScale = _rare.Runner.DefaultIgnoreTimeScale;
        _playing = true;
        _rare.Runner.Add(this);
    }

    /// <summary>Seconds one loop lasts.</summary>
    public float Duration
    {
        get => _duration;
        private protected set { _duration = value; _inverseDuration = value > 0 ? 1.0 / value : 0; _inLoop = false; }
    }
    private float _duration;
    private double _inverseDuration;

    /// <summary>Seconds the tween waits before it starts.</summary>
    public float Delay => _rare.Delay;

    /// <summary>Number of loops, -1 for endless.</summary>
    public int Loops => _rare.Loops;

    /// <summary>What each loop after the first does.</summary>
    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>Whether the tween is disposed of when it completes.</summary>
    public bool AutoKill { get => _rare.AutoKill; set => _rare.AutoKill = value; }

    /// <summary>Whether the tween runs on the unscaled clock (going on while the game's time scale is 0).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The object the tween animates: when it is destroyed the tween is killed (or, inside a sequence, skipped).</summary>
    public EngineObject? Target { get; set; }

    /// <summary>The sequence this tween was put into, or null.</summary>
    public Sequence? Owner { get => _rare.Owner; internal set => _rare.Owner = value; }

    // Most tweens have no callbacks: kept aside, they leave the tween small, which is what a frame of many costs.
    private sealed class Callbacks
    {
        public Action? Play, Start, Update, StepComplete, Complete, Kill, Pause, Rewind;
    }
    private Callbacks? _callbacks;
    private Callbacks Made => _callbacks ??= new Callbacks();

    /// <summary>Raised when the tween goes from not playing to playing.</summary>
    public Action? OnPlay { get => _callbacks?.Play; set => Made.Play = value; }
    /// <summary>Raised when the tween leaves its delay for the first time in a run.</summary>
    public Action? OnStart { get => _callbacks?.Start; set => Made.Start = value; }
    /// <summary>Raised after every move that set the value.</summary>
    public Action? OnUpdate { get => _callbacks?.Update; set => Made.Update = value; }
    /// <summary>Raised when a loop finishes.</summary>
    public Action? OnStepComplete { get => _callbacks?.StepComplete; set => Made.StepComplete = value; }
    /// <summary>Raised when the last loop finishes.</summary>
    public Action? OnComplete { get => _callbacks?.Complete; set => Made.Complete = value; }
    /// <summary>Raised when the tween is disposed of.</summary>
    public Action? OnKill { get => _callbacks?.Kill; set => Made.Kill = value; }
    /// <summary>Raised when a playing tween is paused.</summary>
    public Action? OnPause { get => _callbacks?.Pause; set => Made.Pause = value; }
    /// <summary>Raised when the tween is rewound (by Rewind or Restart).</summary>
    public Action? OnRewind { get => _callbacks?.Rewind; set => Made.Rewind = value; }

    /// <summary>True once the tween was disposed of; it then does nothing any more.</summary>
    public bool IsKilled { get; private set; }

    /// <summary>True while time moves the tween (not paused, complete or killed).</summary>
    public bool IsPlaying => _playing && !_complete && !IsKilled;

    /// <summary>True once the last loop finished (until a rewind or a jump back).</summary>
    public bool IsComplete => _complete;

    /// <summary>True once the tween left its delay in this run.</summary>
    public bool IsStarted => _rare.Started;

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public double Elapsed => _position;

    /// <summary>Loops finished so far.</summary>
    public long CompletedLoops => _loopsDone;

    /// <summary>Seconds of all loops, delay excluded; infinity for endless loops.</summary>
    public double FullDuration => Duration <= 0 ? 0 : Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    /// <summary>Delay and loops together: the room the tween takes in a sequence.</summary>
    internal double Span => Delay + FullDuration;

    // ---- settings (the fluent forms are in TweenSettings) -----------------------------------------------

    internal void ApplyDelay(float seconds)
    {
        RefuseTimingChangeInSequence();
        _rare.Delay = float.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
    }

    internal void ApplyLoops(int loops, LoopType type)
    {
        RefuseTimingChangeInSequence();
        _rare.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        _inLoop = false;
    }

    internal void ApplyEase(Ease ease) => Ease = ease == Ease.Unset ? _rare.Runner.DefaultEase : ease;

    private void RefuseTimingChangeInSequence()
    {
        if (Owner is not null) throw new InvalidOperationException($"{this} is inside a sequence: set its delay and loops before adding it");
    }

    /// <summary>Loops limited to one, for a tween that goes into a sequence (a sequence cannot hold endless time).</summary>
    internal void LimitEndlessLoops()
    {
        if (Loops >= 0) return;
        EngineLog.Write(EngineEvents.TweenEndlessInSequence, this);
        _rare.Loops = 1;
    }

    // ---- control --------------------------------------------------------------------------------------

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (Refused(nameof(Play)) || _playing || _complete) return;
        _playing = true;
        _rare.PlayPending = false;
        Raise(_callbacks?.Play);
    }

    /// <summary>Pauses a playing tween.</summary>
    public void Pause()
    {
        if (Refused(nameof(Pause)) || !_playing) return;
        _playing = false;
        if (_rare.PlayPending) { _rare.PlayPending = false; return; }
        Raise(_callbacks?.Pause);
    }

    /// <summary>Jumps to the end (the end of the current loop for endless loops) and completes.</summary>
    public void Complete()
    {
        if (Refused(nameof(Complete)) || _complete) return;
        _rare.PlayPending = false;
        _rare.DelayElapsed = Delay;
        MoveTo(Loops < 0 ? _position : FullDuration, natural: false, forceComplete: true);
    }

    /// <summary>Goes back to the start, delay included, and pauses.</summary>
    public void Rewind()
    {
        if (Refused(nameof(Rewind))) return;
        _playing = false;
        _rare.PlayPending = false;
        ResetToStart();
        Raise(_callbacks?.Rewind);
    }

    /// <summary>Goes back to the start, delay included, and plays.</summary>
    public void Restart()
    {
        if (Refused(nameof(Restart))) return;
        Rewind();
        if (IsKilled) return;
        Play();
    }

    /// <summary>Disposes of the tween, completing it first when <paramref name="complete"/> is true.</summary>
    public void Kill(bool complete = false)
    {
        if (Refused(nameof(Kill))) return;
        if (complete) Complete();
        if (!IsKilled) KillNow();
    }

    /// <summary>Jumps to <paramref name="seconds"/> after the delay (the delay counts as passed), then plays when <paramref name="andPlay"/> is true,
    /// else pauses. A jump to or past the end completes the tween.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (Refused(nameof(Goto))) return;
        _rare.PlayPending = false;
        _rare.DelayElapsed = Delay;
        MoveTo(float.IsFinite(seconds) ? seconds : 0, natural: false);
        if (IsKilled) return;
        if (andPlay) Play(); else Pause();
    }

    // Control operations belong to the tween at the top: a tween inside a sequence moves with it.
    private bool Refused(string operation)
    {
        if (IsKilled) return true;
        if (Owner is null) return false;
        if (!_rare.WarnedNested)
        {
            _rare.WarnedNested = true;
            EngineLog.Write(EngineEvents.TweenNestedControlIgnored, operation, this);
        }
        return true;
    }

    // ---- movement -------------------------------------------------------------------------------------

    /// <summary>One frame of time for a tween at the top (called by the runner while it plays). Value tweens override it
    /// with the same steps written out for their kind, so the common case costs one call.</summary>
    internal virtual void Advance(float delta)
    {
        if (StepInLoop(delta, out long loop, out double local))
        {
            Render(loop, local);
            RaiseUpdate();
            return;
        }
        AdvanceAcrossEvents(delta);
    }

    /// <summary>The common case of a frame: time passing inside the current loop. True when it applies (the new place is
    /// then set, and the value is the caller's to apply).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected bool StepInLoop(float delta, out long loop, out double local)
    {
        double p = _position + delta;
        loop = _loopsDone;
        if (!_inLoop || p >= _loopEnd) { local = 0; return false; }
        _position = p;
        local = p - loop * (double)_duration;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected void RaiseUpdate()
    {
        if (_callbacks?.Update is { } update) Raise(update);
    }

    // Everything else a frame can bring: the first update, the delay running out, a loop or the tween ending.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private protected void AdvanceAcrossEvents(float delta)
    {
        if (_rare.Fresh) { _rare.Fresh = false; delta = 0; }
        if (_rare.PlayPending)
        {
            _rare.PlayPending = false;
            Raise(_callbacks?.Play);
            if (!_playing || IsKilled) return;
        }
        if (_rare.DelayElapsed < Delay)
        {
            _rare.DelayElapsed += delta;
            if (_rare.DelayElapsed < Delay) return;
            delta = (float)(_rare.DelayElapsed - Delay);
            _rare.DelayElapsed = Delay;
        }
        MoveTo(_position + delta, natural: true);
    }

    /// <summary>Moves a tween inside a sequence to <paramref name="time"/> seconds from its place there (its delay included).</summary>
    internal void DriveTo(double time)
    {
        if (IsKilled || (Target is not null && Target.IsDestroyed)) return;
        if (time < Delay)
        {
            _rare.DelayElapsed = Math.Max(0, time);
            if (_rare.Started) MoveTo(0, natural: false);
            return;
        }
        _rare.DelayElapsed = Delay;
        MoveTo(time - Delay, natural: true);
    }

    /// <summary>Moves to <paramref name="position"/> (seconds after the delay, over all loops), applies the value and raises the callbacks.
    /// <paramref name="natural"/>: time passing (each finished loop raises a step complete) rather than a jump (at most one).</summary>
    private void MoveTo(double position, bool natural, bool forceComplete = false)
    {
        _rare.Fresh = false;
        if (!_rare.Started)
        {
            _rare.Started = true;
            if (!_rare.StartupDone) { _rare.StartupDone = true; Startup(); }
            Raise(_callbacks?.Start);
            if (IsKilled) return;
        }
        double full = FullDuration;
        position = Math.Clamp(position, 0, full);
        bool finished = forceComplete || position >= full;
        long loop;
        double local;
        if (Duration <= 0) { loop = 0; local = 0; finished = true; }
        else if (finished) { loop = Loops < 0 ? (long)Math.Floor(position / Duration) : Loops - 1; local = Duration; }
        else { loop = (long)Math.Floor(position / Duration); local = Math.Min(position - loop * (double)Duration, Duration); }

        long loopsBefore = _loopsDone;
        _position = position;
        _loopsDone = finished ? (Loops < 0 ? loop + 1 : Math.Max(1, Loops)) : loop;
        _inLoop = !finished;
        if (!finished) _loopEnd = Math.Min((loop + 1) * (double)Duration, full);
        Render(loop, local);
        Raise(_callbacks?.Update);
        if (IsKilled) return;

        if (_loopsDone > loopsBefore)
        {
            long steps = natural ? Math.Min(_loopsDone - loopsBefore, MaxStepCompletesPerUpdate) : 1;
            for (long i = 0; i < steps; i++)
            {
                Raise(_callbacks?.StepComplete);
                if (IsKilled) return;
            }
        }
        if (!finished) { _complete = false; return; }
        if (_complete) return;
        _complete = true;
        Raise(_callbacks?.Complete);
        if (!IsKilled && AutoKill && Owner is null) KillNow();
    }

    /// <summary>Back to the start without callbacks: the start value applied (when the tween had taken it), the delay
    /// waiting again, the run not started.</summary>
    internal void ResetToStart()
    {
        if (_rare.StartupDone) RenderStart();
        _position = 0;
        _loopsDone = 0;
        _inLoop = false;
        _rare.DelayElapsed = 0;
        _rare.Started = false;
        _complete = false;
    }

    /// <summary>Applies the start state (the value at the start of the first loop).</summary>
    private protected virtual void RenderStart() => Render(0, 0);

    /// <summary>Disposes of the tween now: out of the runner, then OnKill.</summary>
    private protected virtual void KillNow()
    {
        IsKilled = true;
        _playing = false;
        _rare.Runner.Remove(this);
        Raise(_callbacks?.Kill);
    }

    /// <summary>Takes the tween out of the runner: from now on its sequence moves it.</summary>
    internal void JoinSequence(Sequence owner)
    {
        Owner = owner;
        _rare.Runner.Remove(this);
        _playing = false;
        _rare.PlayPending = false;
    }

    /// <summary>Kills a tween inside a sequence that is being killed.</summary>
    internal void KillWithOwner() { if (!IsKilled) KillNow(); }

    /// <summary>Reads what the tween starts from; runs once, when the tween first leaves its delay.</summary>
    private protected abstract void Startup();

    /// <summary>Applies the state at <paramref name="local"/> seconds into loop number <paramref name="loop"/> (0-based).</summary>
    private protected abstract void Render(long loop, double local);

    /// <summary>The eased progress of one loop, backwards on the odd loops of a yoyo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected float Progress(long loop, double local)
    {
        // The end of a loop is exactly 1 (a product with the inverse may fall just short and leave the value there).
        double t = local >= _duration ? 1 : local * _inverseDuration;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1 - t;
        return EaseCurves.Evaluate(Ease, (float)t);
    }

    /// <summary>Raises a callback; an exception in it is logged and the tween goes on.</summary>
    private protected static void Raise(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.Write(EngineEvents.TweenCallbackFailed, e); }
    }

    /// <summary>What kind of tween this is, for messages.</summary>
    private protected abstract string Kind { get; }

    public override string ToString()
    {
        var kind = Kind;
        var target = Target is null ? "" : Target.IsDestroyed ? " on a destroyed object" : $" on '{Target.Name}'";
        return $"{kind}{target}";
    }
}
