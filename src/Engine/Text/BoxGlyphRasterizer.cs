// Glyph source of the null backend: no font file is read, every glyph is a filled box with a
// fixed advance (wide scripts twice as wide), so headless layout is deterministic and cheap.
namespace Engine.TextLayout;

public sealed class BoxGlyphRasterizer : IGlyphRasterizer
{
    /// <summary>Always succeeds: half the pixel size wide (the full size for wide characters); spaces are blank.</summary>
    public bool TryRasterize(byte[] fontFile, int pixelSize, int codepoint, out RasterGlyph glyph)
    {
        int advance = IsWide(codepoint) ? pixelSize : pixelSize / 2;
        int height = pixelSize * 3 / 4;
        var alpha = new byte[advance * height];
        if (codepoint != ' ' && codepoint != 0x3000) Array.Fill(alpha, (byte)255);
        glyph = new RasterGlyph(advance, height, 0, pixelSize - height - pixelSize / 5, advance, alpha);
        return true;
    }

    /// <summary>East Asian wide ranges (CJK, kana, Hangul, full-width forms) and emoji.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) ||
        (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x1F300 && cp <= 0x1FAFF) || (cp >= 0x20000 && cp <= 0x3FFFD);
}
