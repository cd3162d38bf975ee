// Sets its canvas's scale factor from the screen size: constant, or relative to a reference
// resolution (1280 × 720 unless the scene says otherwise), matching width, height or a blend.
namespace Engine.UI;

public sealed class CanvasScaler : Behaviour
{
    /// <summary>How the factor is found.</summary>
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    /// <summary>The resolution the UI was designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>How a screen of another shape is met.</summary>
    public ScreenMatchMode ScreenMatch { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height, between blends them (geometrically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>The factor in constant pixel size mode.</summary>
    public float ScaleFactor { get; set; } = 1;

    /// <summary>The scale factor for a screen of that size.</summary>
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
