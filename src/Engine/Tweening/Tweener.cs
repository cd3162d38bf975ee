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
