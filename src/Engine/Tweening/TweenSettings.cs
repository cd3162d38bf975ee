// Fluent settings of a tween: each returns the tween itself, so a creator's result can be set up in one chain.
namespace Engine.Tweening;

/// <summary>Chainable settings for every kind of tween.</summary>
public static class TweenSettings
{
    /// <summary>Sets the start delay in seconds.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.ApplyDelay(seconds); return tween; }

    /// <summary>Sets the number of loops (-1 endless) and what each loop after the first does.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween { tween.ApplyLoops(loops, type); return tween; }

    /// <summary>Sets the ease curve; Unset takes the default ease.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.ApplyEase(ease); return tween; }

    /// <summary>Sets whether the tween is disposed of when it completes.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween { tween.AutoKill = autoKill; return tween; }

    /// <summary>Sets whether the tween runs on the unscaled clock.</summary>
    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore) where T : Tween { tween.IgnoreTimeScale = ignore; return tween; }

    /// <summary>Sets the object whose destruction ends the tween.</summary>
    public static T SetTarget<T>(this T tween, EngineObject? target) where T : Tween { tween.Target = target; return tween; }
}
