// Grows a node on a screen relatively taller than the design, by how much taller it is; elsewhere the node
// keeps its starting scale.
using Engine;

/// <summary>Scales the node up on relatively taller screens.</summary>
public sealed class ScaleNode2Canva : ScreenScaler
{
    /// <summary>The node's local scale when the scaler started.</summary>
    public Vector3 oralObjectScale;

    protected override void RecordStart() => oralObjectScale = Node.LocalScale;

    protected override void Apply()
    {
        double screen = (double)LastScreenY / LastScreenX, design = (double)DesignResolution_Height / DesignResolution_Width;
        Node.LocalScale = screen > design ? oralObjectScale * (float)(screen / design) : oralObjectScale;
    }
}
