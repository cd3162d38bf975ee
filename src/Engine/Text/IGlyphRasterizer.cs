// The seam through which a backend turns font files into glyph bitmaps. The engine packs what it
// gets into its own atlases; the backend only uploads those atlases.
namespace Engine.TextLayout;

public interface IGlyphRasterizer
{
    /// <summary>Rasterizes one code point of a TTF/OTF file at a pixel size; false when the font lacks it.</summary>
    bool TryRasterize(byte[] fontFile, int pixelSize, int codepoint, out RasterGlyph glyph);
}
