// The tween engine's front: creators of value tweens and sequences, the defaults for new tweens, and killing by
// target. Tweens move in the late-update phase of every frame; see Tween for their life and callbacks.
namespace Engine.Tweening;

/// <summary>Creates tweens and sequences and manages the running ones.</summary>
public static class Tweens
{
    private static TweenRunner Runner => World.Current.Tweens;

    /// <summary>The ease of tweens created from now on (OutQuad at the start of a run).</summary>
    public static Ease DefaultEase
    {
        get => Runner.DefaultEase;
        set => Runner.DefaultEase = value == Ease.Unset ? Ease.OutQuad : value;
    }

    /// <summary>Whether tweens created from now on are disposed of when they complete (true at the start of a run).</summary>
    public static bool DefaultAutoKill { get => Runner.DefaultAutoKill; set => Runner.DefaultAutoKill = value; }

    /// <summary>Whether tweens created from now on run on the unscaled clock (false at the start of a run).</summary>
    public static bool DefaultIgnoreTimeScale { get => Runner.DefaultIgnoreTimeScale; set => Runner.DefaultIgnoreTimeScale = value; }

    /// <summary>Tweens that time moves (playing or paused), sequences counted once with what they hold.</summary>
    public static int ActiveCount => Runner.Count;

    /// <summary>Tweens a float from where the getter says to <paramref name="endValue"/>.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => new ValueTweener<float, FloatValue, DelegateAccess<float>>(new(getter, setter), endValue, duration);

    /// <summary>Tweens a whole number (rounded to the nearest) from where the getter says to <paramref name="endValue"/>.</summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration)
        => new ValueTweener<int, IntValue, DelegateAccess<int>>(new(getter, setter), endValue, duration);

    /// <summary>Tweens a 2-vector.</summary>
    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => new ValueTweener<Vector2, Vector2Value, DelegateAccess<Vector2>>(new(getter, setter), endValue, duration);

    /// <summary>Tweens a 3-vector.</summary>
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => new ValueTweener<Vector3, Vector3Value, DelegateAccess<Vector3>>(new(getter, setter), endValue, duration);

    /// <summary>Tweens a 4-vector.</summary>
    public static Tweener To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration)
        => new ValueTweener<Vector4, Vector4Value, DelegateAccess<Vector4>>(new(getter, setter), endValue, duration);

    /// <summary>Tweens a colour, all four channels.</summary>
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => new ValueTweener<Color, ColorValue, DelegateAccess<Color>>(new(getter, setter), endValue, duration);

    /// <summary>Tweens a rotation the shortest way.</summary>
    public static Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => new ValueTweener<Quaternion, QuaternionValue, DelegateAccess<Quaternion>>(new(getter, setter), endValue, duration);

    /// <summary>A tween that only takes time (its callbacks and its place in a sequence are what it is for).</summary>
    public static Tweener Interval(float duration) => To(static () => 0, static _ => { }, 0, duration);

    /// <summary>An empty sequence.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Kills every tween whose target is <paramref name="target"/> (completing them first when <paramref name="complete"/>); returns how many.</summary>
    public static int Kill(EngineObject target, bool complete = false)
    {
        int n = 0;
        foreach (var t in Runner.Snapshot())
            if (ReferenceEquals(t.Target, target) && !t.IsKilled) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>Kills every tween; returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var t in Runner.Snapshot())
            if (!t.IsKilled) { t.Kill(complete); n++; }
        return n;
    }
}
