namespace Engine.TextLayout;

/// <summary>Where a glyph sits in its atlas (Uv in texture space, v upwards) and how it sits on a line.
/// Found is false when no font had the character; it is then laid out as an empty advance.</summary>
public readonly record struct GlyphInfo(Rect Uv, int Width, int Height, int OffsetX, int OffsetY, int Advance, bool Found);
