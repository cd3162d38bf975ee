namespace Engine.TextLayout;

/// <summary>A rasterized glyph: alpha coverage rows (top row first) and its placement on a line.
/// OffsetY is measured down from the top of the line, whose height is the pixel size.</summary>
public readonly record struct RasterGlyph(int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Alpha);
