// A single tween of one value read and written through a getter and a setter, the kind most creators make.
namespace Engine.Tweening;

/// <summary>A tween of one value from where it is (read when the tween starts) to an end value.</summary>
public abstract class Tweener : Tween
{
    private protected Tweener(float duration) : base(duration) { }

    /// <summary>True when the end value is an offset added to the start value.</summary>
    public bool IsRelative { get; private protected set; }

    /// <summary>True when the tween runs from the given value to the current one.</summary>
    public bool IsFrom { get; private protected set; }

    /// <summary>Makes the end value an offset from the start value. Must come before the tween starts.</summary>
    public Tweener SetRelative(bool relative = true)
    {
        RefuseOnceStarted(nameof(SetRelative));
        IsRelative = relative;
        return this;
    }

    /// <summary>Turns the tween around: it runs from the given value (an offset from the current one when <paramref name="relative"/>) to
    /// the current value, which is read now; the value jumps to the start at once, so a delay shows it there.</summary>
    public Tweener From(bool relative = false)
    {
        RefuseOnceStarted(nameof(From));
        IsRelative = relative;
        IsFrom = true;
        ApplyFrom();
        return this;
    }

    private protected abstract void ApplyFrom();

    private void RefuseOnceStarted(string what)
    {
        if (IsStarted || IsFrom) throw new InvalidOperationException($"{what} must come before {this} starts and before From");
    }
}

/// <summary>The tweener of a value kind described by <c>TOps</c>, read and written through <c>TAccess</c> (a struct, so the
/// common accessors of node placement compile to direct calls on the node, with no delegate in between).</summary>
internal sealed class ValueTweener<T, TOps, TAccess> : Tweener
    where T : struct where TOps : struct, ITweenValue<T> where TAccess : struct, IValueAccess<T>
{
    private TAccess _access;
    private T _start;
    // The end value as given until the tween starts (an offset while relative), the end itself from then on.
    private T _end;

    public ValueTweener(TAccess access, T endValue, float duration) : base(duration)
    {
        _access = access;
        _end = endValue;
    }

    private protected override string Kind => "tween of " + typeof(T).Name;

    private protected override void Startup()
    {
        if (IsFrom) return;
        _start = _access.Get();
        if (IsRelative) _end = TOps.Add(_start, _end);
    }

    private protected override void ApplyFrom()
    {
        var current = _access.Get();
        _start = IsRelative ? TOps.Add(current, _end) : _end;
        _end = current;
        _access.Set(_start);
    }

    internal override void Advance(float delta)
    {
        if (StepInLoop(delta, out long loop, out double local))
        {
            Apply(loop, local);
            RaiseUpdate();
            return;
        }
        AdvanceAcrossEvents(delta);
    }

    private protected override void Render(long loop, double local) => Apply(loop, local);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Apply(long loop, double local)
    {
        // The curve first: the ends are read after its call, so they need not be kept across it.
        float progress = Progress(loop, local);
        var value = TOps.Lerp(_start, _end, progress);
        if (LoopType == LoopType.Incremental && loop > 0) value = TOps.Add(value, TOps.Repeat(TOps.Subtract(_end, _start), loop));
        _access.Set(value);
    }
}
