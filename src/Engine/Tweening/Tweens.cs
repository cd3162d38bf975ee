// The tween engine's front: creators of value tweens and sequences, the defaults for new tweens, and killing by
// target. Tweens move in the late-update phase of every frame; see Tween for their life and callbacks.
namespace Engine.Tweening;

/// Creates tweens and sequences and manages the running ones.
public static class Tweens
{
    private static TweenRunner Runner => World.Current.Tweens;

    /// The ease of tweens created from now on (OutQuad at the start of a run).
    public static Ease DefaultEase
    {
        get => Runner.DefaultEase;
        set => Runner.DefaultEase = value == Ease.Unset ? Ease.OutQuad : value;
    }

    /// Whether tweens created from now on are disposed of when they complete (true at the start of a run).
    public static bool DefaultAutoKill { get => Runner.DefaultAutoKill; set => Runner.DefaultAutoKill = value; }

    /// Whether tweens created from now on run on the unscaled clock (false at the start of a run).
    public static bool DefaultIgnoreTimeScale { get => Runner.DefaultIgnoreTimeScale; set => Runner.DefaultIgnoreTimeScale = value; }

    /// Tweens that time moves (playing or paused), sequences counted once with what they hold.
    public static int ActiveCount => Runner.Count;

    /// Tweens a float from where the getter says to `endValue`.
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => new ValueTweener<float, FloatValue, DelegateAccess<float>>(new(getter, setter), endValue, duration);

    /// Tweens a whole number (rounded to the nearest) from where the getter says to `endValue`.
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration)
        => new ValueTweener<int, IntValue, DelegateAccess<int>>(new(getter, setter), endValue, duration);

    /// Tweens a 2-vector.
    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => new ValueTweener<Vector2, Vector2Value, DelegateAccess<Vector2>>(new(getter, setter), endValue, duration);

    /// Tweens a 3-vector.
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => new ValueTweener<Vector3, Vector3Value, DelegateAccess<Vector3>>(new(getter, setter), endValue, duration);

    /// Tweens a 4-vector.
    public static Tweener To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration)
        => new ValueTweener<Vector4, Vector4Value, DelegateAccess<Vector4>>(new(getter, setter), endValue, duration);

    /// Tweens a colour, all four channels.
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => new ValueTweener<Color, ColorValue, DelegateAccess<Color>>(new(getter, setter), endValue, duration);

    /// Tweens a rotation the shortest way.
    public static Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => new ValueTweener<Quaternion, QuaternionValue, DelegateAccess<Quaternion>>(new(getter, setter), endValue, duration);

    /// A tween that only takes time (its callbacks and its place in a sequence are what it is for).
    public static Tweener Interval(float duration) => To(static () => 0, static _ => { }, 0, duration);

    /// An empty sequence.
    public static Sequence Sequence() => new();

    /// Kills every tween whose target is `target` (completing them first when `complete`); returns how many.
    public static int Kill(EngineObject target, bool complete = false)
    {
        int n = 0;
        foreach (var t in Runner.Snapshot())
            if (ReferenceEquals(t.Target, target) && !t.IsKilled) { t.Kill(complete); n++; }
        return n;
    }

    /// Kills every tween; returns how many.
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var t in Runner.Snapshot())
            if (!t.IsKilled) { t.Kill(complete); n++; }
        return n;
    }
}
