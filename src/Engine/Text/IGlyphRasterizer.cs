// The seam through which a backend turns font files into glyph bitmaps. The engine packs what it
// gets into its own atlases; the backend only uploads those atlases.
namespace Engine.TextLayout;

public interface IGlyphRasterizer
{
    /// <summary>Rasterizes one code point of a TTF/OTF file at a pixel size; false when the font lacks it.</summary>
    bool TryRasterize(byte[] fontFile, int pixelSize, int codepoint, out RasterGlyph glyph);
}

/// <summary>A rasterized glyph: alpha coverage rows (top row first) and its placement on a line.
/// OffsetY is measured down from the top of the line, whose height is the pixel size.</summary>
public readonly record struct RasterGlyph(int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Alpha);
