// Everything a text layout depends on besides the string itself.
using Engine.UI;

namespace Engine.TextLayout;

public struct TextGenerationSettings
{
    public GlyphAtlas atlas;
    /// <summary>Font size in layout units; glyphs are rasterized at fontSize × scaleFactor pixels.</summary>
    public int fontSize;
    /// <summary>Pixels per layout unit (the canvas scale); layout results are in pixels.</summary>
    public float scaleFactor;
    /// <summary>Line advance as a multiple of the font's line height.</summary>
    public float lineSpacing;
    public TextAnchor alignment;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>Colour of every character that no colour tag changes.</summary>
    public Color color;
    /// <summary>Reads colour and style tags; their characters stay in the text as invisible quads.</summary>
    public bool richText;
    /// <summary>Size of the box in layout units.</summary>
    public Vector2 generationExtents;
    /// <summary>Pivot of the box; positions are relative to it.</summary>
    public Vector2 pivot;
}
