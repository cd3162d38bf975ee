namespace Engine.Rendering;

/// <summary>A screen rectangle in whole pixels (origin bottom-left) that drawing is clipped to.</summary>
public readonly record struct ClipRect(int X, int Y, int Width, int Height)
{
    /// <summary>The overlap of two clip rectangles (empty when they do not meet).</summary>
    public ClipRect Intersect(ClipRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + Width, o.X + o.Width), y1 = Math.Min(Y + Height, o.Y + o.Height);
        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
