// A single tween of one value read and written through a getter and a setter, the kind most creators make.
namespace Engine.Tweening;

/// A tween of one value from where it is (read when the tween starts) to an end value.
public abstract class Tweener : Tween
{
    private protected Tweener(float duration) : base(duration) { }

    /// True when the end value is an offset added to the start value.
    public bool IsRelative { get; private protected set; }

    /// True when the tween runs from the given value to the current one.
    public bool IsFrom { get; private protected set; }

    /// Makes the end value an offset from the start value. Must come before the tween starts.
    public Tweener SetRelative(bool relative = true)
    {
        RefuseOnceStarted(nameof(SetRelative));
        IsRelative = relative;
        return this;
    }

    /// Turns the tween around: it runs from the given value (an offset from the current one when `relative`) to
    /// the current value, which is read now; the value jumps to the start at once, so a delay shows it there.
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

/// The tweener of a value kind described by `TOps`.
internal sealed class ValueTweener<T, TOps> : Tweener where T : struct where TOps : struct, ITweenValue<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _given;
    private T _start;
    private T _end;
    private T _change;

    public ValueTweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _given = endValue;
    }

    private protected override string Kind => "tween of " + typeof(T).Name;

    private protected override void Startup()
    {
        if (IsFrom) return;
        _start = _getter();
        _end = IsRelative ? TOps.Add(_start, _given) : _given;
        _change = TOps.Subtract(_end, _start);
    }

    private protected override void ApplyFrom()
    {
        var current = _getter();
        _start = IsRelative ? TOps.Add(current, _given) : _given;
        _end = current;
        _change = TOps.Subtract(_end, _start);
        _setter(_start);
    }

    private protected override void Render(long loop, double local)
    {
        var value = TOps.Lerp(_start, _end, Progress(loop, local));
        if (LoopType == LoopType.Incremental && loop > 0) value = TOps.Add(value, TOps.Repeat(_change, loop));
        _setter(value);
    }
}
