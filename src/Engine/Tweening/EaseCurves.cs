// The ease functions: progress 0..1 in, eased value out. Every curve gives 0 at 0 and 1 at 1; elastic and back
// curves overshoot in between, so the tweens interpolate without clamping.
namespace Engine.Tweening;

/// <summary>Evaluates ease curves.</summary>
public static class EaseCurves
{
    // The overshoot of the back curves (10% past the end for the in and out forms) and its in-out scaling.
    private const float BackOvershoot = 1.70158f;
    private const float BackInOutOvershoot = BackOvershoot * 1.525f;
    // The period of the elastic oscillation, as a fraction of the tween (longer for the two-sided form).
    private const float ElasticPeriod = 0.3f;
    private const float ElasticInOutPeriod = 0.45f;
    // Flash curves swing between start and end this many times (odd, so they end at the end).
    private const int FlashSwings = 5;

    /// <summary>The value of curve <paramref name="ease"/> at progress <paramref name="t"/> (0..1). Unset counts as linear; the default ease is chosen
    /// when a tween is set up, not here.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t - 1f - ElasticPeriod / 4f) * 2f * MathF.PI / ElasticPeriod);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t - ElasticPeriod / 4f) * 2f * MathF.PI / ElasticPeriod) + 1f;
            case Ease.InOutElastic:
            {
                float s = 2f * t - 1f;
                float wave = MathF.Sin((s - ElasticInOutPeriod / 4f) * 2f * MathF.PI / ElasticInOutPeriod);
                return t < 0.5f ? -0.5f * MathF.Pow(2f, 10f * s) * wave : 0.5f * MathF.Pow(2f, -10f * s) * wave + 1f;
            }
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack: { float u = t - 1f; return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot); }
            case Ease.InOutBack:
            {
                const float c = BackInOutOvershoot;
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((c + 1f) * 2f * t - c) / 2f
                    : (Pow(2f * t - 2f, 2) * ((c + 1f) * (2f * t - 2f) + c) + 2f) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash: return Swing(t);
            case Ease.InFlash: return Swing(t * t);
            case Ease.OutFlash: return Swing(1f - (1f - t) * (1f - t));
            case Ease.InOutFlash: return Swing(Evaluate(Ease.InOutQuad, t));
            default: return t;
        }
    }

    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    // Four parabolic hops of falling height, the classic bounce.
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // Triangle wave: up on even swings, down on odd ones, ending up (the swing count is odd).
    private static float Swing(float t)
    {
        if (t >= 1f) return 1f;
        float s = t * FlashSwings;
        int swing = (int)s;
        float u = s - swing;
        return (swing & 1) == 0 ? u : 1f - u;
    }
}
