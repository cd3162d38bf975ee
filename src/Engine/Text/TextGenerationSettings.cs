// Everything a text layout depends on besides the string itself.
using Engine.UI;

namespace Engine.TextLayout;

/// What happens to text wider than its box.
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
/// What happens to lines below the box.
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

public struct TextGenerationSettings
{
    public GlyphAtlas atlas;
    /// Font size in layout units; glyphs are rasterized at fontSize × scaleFactor pixels.
    public int fontSize;
    /// Pixels per layout unit (the canvas scale); layout results are in pixels.
    public float scaleFactor;
    /// Line advance as a multiple of the font's line height.
    public float lineSpacing;
    public TextAnchor alignment;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// Colour of every character that no colour tag changes.
    public Color color;
    /// Reads colour and style tags; their characters stay in the text as invisible quads.
    public bool richText;
    /// Size of the box in layout units.
    public Vector2 generationExtents;
    /// Pivot of the box; positions are relative to it.
    public Vector2 pivot;
}
