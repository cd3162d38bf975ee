// Clipping of children to a rectangle. Both mask kinds clip to the axis-aligned screen rectangle
// of their node (drawn with the scissor test, hit tests check it too); Mask also decides whether
// its own graphic is drawn.
using Engine.Rendering;

namespace Engine.UI;

public sealed class Mask : RectMask2D
{
    private bool _showMaskGraphic = true;

    /// <summary>Whether the mask's own graphic is drawn (it always clips).</summary>
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set { _showMaskGraphic = value; if (GetComponent<Graphic>() is { } g) g.SetVerticesDirty(); }
    }
}
