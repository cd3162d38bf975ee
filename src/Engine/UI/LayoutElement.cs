// Per-child layout wishes: preferred sizes that override the measured ones (negative: not set),
// or leave the child out of its group's layout altogether.
namespace Engine.UI;

public sealed class LayoutElement : Behaviour
{
    /// <summary>Preferred width in canvas units; negative when not set.</summary>
    public float PreferredWidth { get; set; } = -1;
    /// <summary>Preferred height in canvas units; negative when not set.</summary>
    public float PreferredHeight { get; set; } = -1;
    /// <summary>Leaves the node out of its parent's layout group.</summary>
    public bool IgnoreLayout { get; set; }
}

/// <summary>How a content size fitter sizes one axis.</summary>
public enum FitMode { Unconstrained = 0, PreferredSize = 1 }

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

/// <summary>Preferred sizes as layout sees them.</summary>
public static class LayoutUtility
{
    /// <summary>The preferred size of a node: its layout element's wishes, else (for controlled axes) its layout
    /// group's or text's needs (nothing for a plain node), else (uncontrolled) its current size.</summary>
    public static Vector2 PreferredSize(RectNode node, bool controlWidth, bool controlHeight)
    {
        var current = node.Rect.Size;
        var so = node.SceneObject;
        var element = so.GetComponent<LayoutElement>();
        Vector2? measured = null;
        Vector2 Measure()
        {
            if (measured is { } m) return m;
            if (so.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) measured = g.PreferredSize;
            else if (so.GetComponent<Text>() is { IsActiveAndEnabled: true } t) measured = t.GetPreferredSize(controlWidth ? float.PositiveInfinity : current.x);
            else measured = Vector2.Zero;
            return measured.Value;
        }
        float w = element is { PreferredWidth: >= 0 } ? element.PreferredWidth : controlWidth ? Measure().x : current.x;
        float h = element is { PreferredHeight: >= 0 } ? element.PreferredHeight : controlHeight ? Measure().y : current.y;
        return new Vector2(w, h);
    }
}

/// <summary>Runs fitters and layout groups once per frame before the canvases build their meshes.</summary>
public static class LayoutSystem
{
    private static readonly List<(int Depth, Behaviour Item)> s_work = new();

    /// <summary>Fits sizes deepest first, then places children from the outermost group inwards.</summary>
    public static void Run()
    {
        if (ContentSizeFitter.AllEnabled.Count == 0 && LayoutGroup.AllEnabled.Count == 0) return;
        s_work.Clear();
        foreach (var f in ContentSizeFitter.AllEnabled) s_work.Add((Depth(f.Node), f));
        foreach (var g in LayoutGroup.AllEnabled) s_work.Add((Depth(g.Node), g));
        foreach (var (_, item) in s_work.OrderByDescending(w => w.Depth)) if (item is ContentSizeFitter f) f.Fit();
        foreach (var (_, item) in s_work.OrderBy(w => w.Depth)) if (item is LayoutGroup g) g.LayoutIfChanged();
    }

    private static int Depth(PlacementNode n) { int d = 0; for (var p = n.Parent; p is not null; p = p.Parent) d++; return d; }
}
