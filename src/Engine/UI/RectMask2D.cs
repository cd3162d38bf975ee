// Clips its node's children to the node's rectangle on screen, without a graphic of its own.
using Engine.Rendering;

namespace Engine.UI;

public class RectMask2D : Behaviour, IClipper
{
    public bool IsClipping => IsActiveAndEnabled;
    public ClipRect ClipRect => ScreenRect(Node);

    /// <summary>Axis-aligned screen rectangle of a rectangle node, in whole pixels.</summary>
    public static ClipRect ScreenRect(PlacementNode node)
    {
        if (node is not RectNode rect) return new ClipRect(0, 0, 0, 0);
        var r = rect.Rect;
        var a = node.TransformPoint(new Vector3(r.x, r.y, 0));
        var b = node.TransformPoint(new Vector3(r.x + r.width, r.y + r.height, 0));
        int x0 = (int)MathF.Floor(MathF.Min(a.x, b.x)), y0 = (int)MathF.Floor(MathF.Min(a.y, b.y));
        int x1 = (int)MathF.Ceiling(MathF.Max(a.x, b.x)), y1 = (int)MathF.Ceiling(MathF.Max(a.y, b.y));
        return new ClipRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>True when the screen point lies inside the clipping rectangle.</summary>
    public bool Contains(Vector2 p)
    {
        var c = ClipRect;
        return p.x >= c.X && p.x <= c.X + c.Width && p.y >= c.Y && p.y <= c.Y + c.Height;
    }
}
