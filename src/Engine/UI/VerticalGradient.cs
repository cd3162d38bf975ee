// A graphic with its own mesh step: one quad whose top and bottom vertices get different colours, so a
// backdrop is drawn at the window's own resolution, whatever its size, instead of a small image stretched.
// The hall's and the games' backdrops and the showcase's; an example of replacing OnPopulateMesh.
using Engine.Rendering;

namespace Engine.UI;

public sealed class VerticalGradient : Graphic
{
    private Color _top = Color.White, _bottom = Color.Black;

    /// <summary>Colour along the top edge.</summary>
    public Color Top { get => _top; set { _top = value; SetVerticesDirty(); } }
    /// <summary>Colour along the bottom edge.</summary>
    public Color Bottom { get => _bottom; set { _bottom = value; SetVerticesDirty(); } }

    protected override void OnPopulateMesh(MeshBuilder toFill)
    {
        toFill.Clear();
        var r = RectNode.Rect;
        Span<UIVertex> q = stackalloc UIVertex[4];
        q[0] = new UIVertex(new Vector3(r.x, r.y + r.height, 0), _top * Color, new Vector2(0, 1));
        q[1] = new UIVertex(new Vector3(r.x + r.width, r.y + r.height, 0), _top * Color, new Vector2(1, 1));
        q[2] = new UIVertex(new Vector3(r.x + r.width, r.y, 0), _bottom * Color, new Vector2(1, 0));
        q[3] = new UIVertex(new Vector3(r.x, r.y, 0), _bottom * Color, new Vector2(0, 0));
        toFill.AddQuad(q);
    }
}
