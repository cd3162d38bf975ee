namespace Engine.UI;

/// <summary>Sizes its node to the preferred size of its layout group or text, per axis.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    private static readonly List<ContentSizeFitter> s_enabled = new();

    /// <summary>Fitters of the running engine that are active and enabled.</summary>
    public static IReadOnlyList<ContentSizeFitter> AllEnabled => s_enabled;

    internal static void ResetRegistry() => s_enabled.Clear();

    /// <summary>Width rule.</summary>
    public FitMode HorizontalFit { get; set; }
    /// <summary>Height rule.</summary>
    public FitMode VerticalFit { get; set; }

    /// <summary>Applies the rules to the node's size.</summary>
    public void Fit()
    {
        if (Node is not RectNode rect) return;
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        var p = LayoutUtility.PreferredSize(rect, true, true);
        if (HorizontalFit == FitMode.PreferredSize && MathF.Abs(rect.Size.x - p.x) > 0.001f) rect.SetSizeWithCurrentAnchors(0, p.x);
        if (VerticalFit == FitMode.PreferredSize && MathF.Abs(rect.Size.y - p.y) > 0.001f) rect.SetSizeWithCurrentAnchors(1, p.y);
    }

    protected internal override void OnEnable() => s_enabled.Add(this);
    protected internal override void OnDisable() => s_enabled.Remove(this);
}
