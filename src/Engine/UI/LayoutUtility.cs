namespace Engine.UI;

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
