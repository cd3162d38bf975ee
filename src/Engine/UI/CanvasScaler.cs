// Sets its canvas's scale factor from the screen size: constant, or relative to a reference
// resolution (1280 × 720 unless the scene says otherwise), matching width, height or a blend.
namespace Engine.UI;

public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

/// How a screen of another shape than the reference is met when scaling with the screen size.
public enum ScreenMatchMode
{
    /// Follow the width, the height or a blend of both (MatchWidthOrHeight).
    MatchWidthOrHeight = 0,
    /// The smaller factor of the two: the whole reference area stays on screen, the canvas grows in the other direction.
    Expand = 1,
}

public sealed class CanvasScaler : Behaviour
{
    /// How the factor is found.
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    /// The resolution the UI was designed for.
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// How a screen of another shape is met.
    public ScreenMatchMode ScreenMatch { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// 0 follows the width, 1 the height, between blends them (geometrically).
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// The factor in constant pixel size mode.
    public float ScaleFactor { get; set; } = 1;

    /// The scale factor for a screen of that size.
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.x <= 0 || ReferenceResolution.y <= 0) return ScaleFactor;
        if (ScreenMatch == ScreenMatchMode.Expand) return Math.Min(screenWidth / ReferenceResolution.x, screenHeight / ReferenceResolution.y);
        // Blending the logarithms keeps a 2x wider and 2x shorter screen at factor 1 for a half match.
        double lw = Math.Log2(screenWidth / ReferenceResolution.x), lh = Math.Log2(screenHeight / ReferenceResolution.y);
        double m = Math.Clamp(MatchWidthOrHeight, 0, 1);
        return (float)Math.Pow(2, lw + (lh - lw) * m);
    }
}
