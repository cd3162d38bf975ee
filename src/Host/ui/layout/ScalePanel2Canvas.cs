// A panel over a background of its own resolution: grown on a screen relatively wider than the design, and
// on a screen relatively taller than its background grown to cover it; in between it keeps its starting scale.
using Engine;

/// <summary>Scales a panel to the screen's shape between the design and its background resolution.</summary>
public sealed class ScalePanel2Canvas : ScreenScaler
{
    /// <summary>Width of the panel's background, in pixels.</summary>
    public float BgResolution_Width = 1280;
    /// <summary>Height of the panel's background, in pixels.</summary>
    public float BgResolution_Height = 720;
    /// <summary>The node's local scale when the scaler started.</summary>
    public Vector3 oralObjectScale;

    protected override void RecordStart() => oralObjectScale = Node.LocalScale;

    protected override void Apply()
    {
        double w = LastScreenX, h = LastScreenY, W = DesignResolution_Width, H = DesignResolution_Height;
        double BW = BgResolution_Width, BH = BgResolution_Height;
        if (ScreenAspect > DesignAspect) Node.LocalScale = oralObjectScale * (float)(H * w / (W * h));
        else if (ScreenAspect < BW / BH) Node.LocalScale = oralObjectScale * (float)(H / BH * (W * h) / (H * w));
        else Node.LocalScale = oralObjectScale;
    }
}
