// Fluent settings of a tween: each returns the tween itself, so a creator's result can be set up in one chain.
namespace Engine.Tweening;

/// Chainable settings for every kind of tween.
public static class TweenSettings
{
    /// Sets the start delay in seconds.
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.ApplyDelay(seconds); return tween; }

    /// Sets the number of loops (-1 endless) and what each loop after the first does.
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween { tween.ApplyLoops(loops, type); return tween; }

    /// Sets the ease curve; Unset takes the default ease.
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.ApplyEase(ease); return tween; }

    /// Sets whether the tween is disposed of when it completes.
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween { tween.AutoKill = autoKill; return tween; }

    /// Sets whether the tween runs on the unscaled clock.
    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore) where T : Tween { tween.IgnoreTimeScale = ignore; return tween; }

    /// Sets the object whose destruction ends the tween.
    public static T SetTarget<T>(this T tween, EngineObject? target) where T : Tween { tween.Target = target; return tween; }
}
