// Grows a node on a screen relatively wider than the design, by how much wider it is (a backdrop that must
// cover the screen's width); elsewhere the node keeps its starting scale.
using Engine;

/// <summary>Scales the node up on relatively wider screens.</summary>
public sealed class ScaleTransform2Canvas : ScreenScaler
{
    /// <summary>The node's local scale when the scaler started.</summary>
    public Vector3 oralObjectScale;

    protected override void RecordStart() => oralObjectScale = Node.LocalScale;

    protected override void Apply()
    {
        double w = LastScreenX, h = LastScreenY, W = DesignResolution_Width, H = DesignResolution_Height;
        Node.LocalScale = ScreenAspect > DesignAspect ? oralObjectScale * (float)(H * w / (W * h)) : oralObjectScale;
    }
}
