// A graphic showing a sprite: stretched over the rectangle (simple), or nine-sliced so corners
// keep their size and the edges and centre stretch (sliced). Without a sprite it is a plain
// coloured rectangle.
using Engine.Rendering;

namespace Engine.UI;

public class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;

    /// <summary>The sprite shown, or null for a plain rectangle.</summary>
    public Sprite? Sprite { get => _sprite; set { _sprite = value; SetVerticesDirty(); } }
    /// <summary>Simple or sliced drawing.</summary>
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    /// <summary>Keeps the sprite's proportions inside the rectangle (simple drawing only).</summary>
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    public override object? MainTexture => _sprite ? _sprite!.Texture : null;

    /// <summary>Gives the rectangle the sprite's own size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (!_sprite) return;
        float k = 100f / _sprite!.PixelsPerUnit;
        RectNode.SizeDelta = new Vector2(_sprite.Rect.width * k, _sprite.Rect.height * k);
    }

    protected override void OnPopulateMesh(MeshBuilder toFill)
    {
        toFill.Clear();
        var r = RectNode.Rect;
        if (!_sprite) { toFill.AddRect(r.Min, r.Max, Vector2.Zero, Vector2.One, Color); return; }
        var s = _sprite!;
        var tex = s.Texture;
        var uvMin = new Vector2(s.Rect.x / tex.Width, s.Rect.y / tex.Height);
        var uvMax = new Vector2((s.Rect.x + s.Rect.width) / tex.Width, (s.Rect.y + s.Rect.height) / tex.Height);
        if (_type == ImageType.Sliced && s.Border != Vector4.Zero) { AddSliced(toFill, r, s, uvMin, uvMax); return; }
        if (_preserveAspect && s.Rect.height > 0 && r.height > 0) r = FitAspect(r, s.Rect.width / s.Rect.height);
        toFill.AddRect(r.Min, r.Max, uvMin, uvMax, Color);
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / r.height > aspect) { float w = r.height * aspect; return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height); }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    // Border is left, bottom, right, top in sprite pixels; 100 sprite pixels per unit is one canvas unit per pixel.
    private void AddSliced(MeshBuilder toFill, Rect r, Sprite s, Vector2 uvMin, Vector2 uvMax)
    {
        var b = s.Border;
        float k = 100f / s.PixelsPerUnit;
        float l = b.x * k, bo = b.y * k, ri = b.z * k, t = b.w * k;
        // Corners shrink evenly (both axes alike, so round corners stay round) when the rectangle is smaller than the borders.
        float sx = l + ri > r.width && l + ri > 0 ? r.width / (l + ri) : 1, sy = bo + t > r.height && bo + t > 0 ? r.height / (bo + t) : 1;
        float k2 = MathF.Min(sx, sy);
        l *= k2; ri *= k2; bo *= k2; t *= k2;
        Span<float> xs = stackalloc float[] { r.x, r.x + l, r.x + r.width - ri, r.x + r.width };
        Span<float> ys = stackalloc float[] { r.y, r.y + bo, r.y + r.height - t, r.y + r.height };
        var tex = s.Texture;
        Span<float> us = stackalloc float[] { uvMin.x, uvMin.x + b.x / tex.Width, uvMax.x - b.z / tex.Width, uvMax.x };
        Span<float> vs = stackalloc float[] { uvMin.y, uvMin.y + b.y / tex.Height, uvMax.y - b.w / tex.Height, uvMax.y };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                toFill.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), Color);
            }
    }
}
