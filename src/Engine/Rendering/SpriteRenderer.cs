// Draws a sprite in the world: its size is the sprite's pixel size divided by its pixels per unit,
// placed by its pivot on the node.
namespace Engine.Rendering;

public sealed class SpriteRenderer : Renderer
{
    private readonly MeshBuilder _mesh = new();

    /// <summary>The sprite drawn; nothing is drawn without one.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Tint multiplied into the sprite.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Mirrors the sprite horizontally.</summary>
    public bool FlipX { get; set; }
    /// <summary>Mirrors the sprite vertically.</summary>
    public bool FlipY { get; set; }

    public override void AppendTo(DrawList list, Camera camera)
    {
        if (Sprite is not { } s || !s) return;
        var tex = s.Texture;
        float w = s.Rect.width / s.PixelsPerUnit, h = s.Rect.height / s.PixelsPerUnit;
        var min = new Vector2(-s.Pivot.x * w, -s.Pivot.y * h);
        var uvMin = new Vector2(s.Rect.x / tex.Width, s.Rect.y / tex.Height);
        var uvMax = new Vector2((s.Rect.x + s.Rect.width) / tex.Width, (s.Rect.y + s.Rect.height) / tex.Height);
        if (FlipX) (uvMin.x, uvMax.x) = (uvMax.x, uvMin.x);
        if (FlipY) (uvMin.y, uvMax.y) = (uvMax.y, uvMin.y);
        _mesh.Clear();
        _mesh.AddRect(min, min + new Vector2(w, h), uvMin, uvMax, Color);
        AppendLocalQuads(list, camera, tex, _mesh.Vertices);
    }
}
