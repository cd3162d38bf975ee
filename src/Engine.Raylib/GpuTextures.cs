// Keeps one GPU texture per engine texture object and refreshes it when the object changed:
// glyph atlases upload only their changed rows; render textures map to raylib render targets.
using Engine.Rendering;
using Engine.TextLayout;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<object, (RlTexture Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private RlTexture _white;

    public GpuTextures()
    {
        var img = Raylib_cs.Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        _white = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
    }

    /// <summary>The GPU texture id for an engine texture object (null: a white pixel).</summary>
    public uint Resolve(object? texture)
    {
        switch (texture)
        {
            case null: return _white.Id;
            case RenderTexture rt: return Target(rt).Texture.Id;
            case GlyphAtlas atlas: return Atlas(atlas);
        }
        if (texture is not Engine.Texture t || !t) return _white.Id;
        if (_textures.TryGetValue(t, out var known) && known.Version == t.Revision) return known.Texture.Id;
        if (known.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(known.Texture);
        var tex = Upload(t.Width, t.Height, t.Pixels, flip: true);
        _textures[t] = (tex, t.Revision);
        return tex.Id;
    }

    /// <summary>Frees the GPU images of released render textures and of destroyed textures (an unloaded bundle's).</summary>
    public void FreeReleased()
    {
        foreach (var rt in _targets.Keys.Where(r => r.IsReleased).ToList())
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_targets[rt]);
            _targets.Remove(rt);
        }
        foreach (var key in _textures.Keys.Where(k => k is EngineObject e && !e).ToList())
        {
            Raylib_cs.Raylib.UnloadTexture(_textures[key].Texture);
            _textures.Remove(key);
        }
    }

    /// <summary>The raylib render target of an engine render texture, made on first use.</summary>
    public RenderTexture2D Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t)) return t;
        t = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib_cs.Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _targets[rt] = t;
        return t;
    }

    private uint Atlas(GlyphAtlas atlas)
    {
        if (!_textures.TryGetValue(atlas, out var known))
        {
            atlas.TakeDirtyRows();
            var tex = Upload(GlyphAtlas.Size, GlyphAtlas.Size, atlas.Pixels, flip: false);
            _textures[atlas] = (tex, atlas.Version);
            return tex.Id;
        }
        if (known.Version != atlas.Version)
        {
            var (from, to) = atlas.TakeDirtyRows();
            if (to > from)
            {
                fixed (byte* p = &atlas.Pixels[from * GlyphAtlas.Size * 4])
                    Raylib_cs.Raylib.UpdateTextureRec(known.Texture, new Rectangle(0, from, GlyphAtlas.Size, to - from), p);
            }
            _textures[atlas] = (known.Texture, atlas.Version);
        }
        return known.Texture.Id;
    }

    // Images are stored top row first while quads sample v upwards, so image rows are flipped on upload.
    private static RlTexture Upload(int w, int h, ReadOnlySpan<byte> rgba, bool flip)
    {
        var flipped = new byte[rgba.Length];
        int row = w * 4;
        if (!flip) rgba.CopyTo(flipped);
        else for (int y = 0; y < h; y++) rgba.Slice(y * row, row).CopyTo(flipped.AsSpan((h - 1 - y) * row, row));
        RlTexture tex;
        fixed (byte* p = flipped)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Repeating would blend a sprite at the texture's edge with the opposite edge.
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (t, _) in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        foreach (var t in _targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(t);
        Raylib_cs.Raylib.UnloadTexture(_white);
        _textures.Clear(); _targets.Clear();
    }
}
