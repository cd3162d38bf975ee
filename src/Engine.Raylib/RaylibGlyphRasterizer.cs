// Glyph bitmaps through raylib's TrueType rasterizer. It needs no window, so the headless run and
// the tests lay text out with the same metrics as the window.
using Engine.TextLayout;
using Raylib_cs;

namespace Engine.Raylib;

public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public bool TryRasterize(byte[] fontFile, int pixelSize, int codepoint, out RasterGlyph glyph)
    {
        glyph = default;
        if (fontFile.Length == 0) return false;
        Raylib_cs.GlyphInfo* g;
        fixed (byte* data = fontFile) g = Raylib_cs.Raylib.LoadFontData(data, fontFile.Length, pixelSize, &codepoint, 1, FontType.Default);
        if (g == null) return false;
        try
        {
            var img = g->Image;
            // raylib reports a character the font lacks as an empty glyph without advance.
            if (g->AdvanceX == 0 && (img.Width == 0 || img.Height == 0)) return false;
            var alpha = new byte[img.Width * img.Height];
            if (img.Data != null && alpha.Length > 0) new ReadOnlySpan<byte>(img.Data, alpha.Length).CopyTo(alpha);
            glyph = new RasterGlyph(img.Width, img.Height, g->OffsetX, g->OffsetY, g->AdvanceX, alpha);
            return true;
        }
        finally { Raylib_cs.Raylib.UnloadFontData(g, 1); }
    }
}
