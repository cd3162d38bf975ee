// A graphic showing a whole texture (or a part given in texture coordinates), for pictures that
// are not sprites: downloaded images, render textures, QR codes.
using Engine.Rendering;

namespace Engine.UI;

public sealed class RawImage : Graphic
{
    private object? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture shown: an engine texture or a render texture.</summary>
    public object? Texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }
    /// <summary>The part of the texture shown, in texture coordinates (v upwards).</summary>
    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    public override object? MainTexture => _texture is EngineObject e && !e ? null : _texture;

    protected override void OnPopulateMesh(MeshBuilder toFill)
    {
        toFill.Clear();
        var r = RectNode.Rect;
        toFill.AddRect(r.Min, r.Max, _uvRect.Min, _uvRect.Max, Color);
    }
}
