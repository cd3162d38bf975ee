namespace Engine.Tweening;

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
