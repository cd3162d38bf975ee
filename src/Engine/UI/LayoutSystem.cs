namespace Engine.UI;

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
