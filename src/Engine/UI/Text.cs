// The UI text component: a string laid out in its rectangle with a font, size, colour, alignment,
// line spacing, wrapping and overflow, and optional rich-text tags. Layout happens at the canvas's
// pixel density (pixels per unit) so glyphs are sharp; the mesh step scales the laid-out vertices
// back to canvas units. A subclass may replace the mesh step (OnPopulateMesh) and reuse the
// generator, the settings and the rounding offset.
using Engine.Rendering;
using Engine.TextLayout;

namespace Engine.UI;

public class Text : Graphic
{
    private static readonly Dictionary<Font, GlyphAtlas> s_atlases = new(ReferenceEqualityComparer.Instance);
    private string _content = "";
    private Font? _font;
    private int _fontSize = 14;
    private float _lineSpacing = 1;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private bool _richText = true;
    private float? _scroll;
    private int _builtGeneration = -1;
    private float _builtPixelsPerUnit = -1;
    private int _builtRevision = -1;

    /// <summary>Font used when a text has none of its own; the application sets it at start.</summary>
    public static Font? DefaultFont { get; set; }

    /// <summary>The string shown.</summary>
    public string Content { get => _content; set { value ??= ""; if (_content == value) return; _content = value; SetVerticesDirty(); } }
    /// <summary>The font (null falls back to DefaultFont).</summary>
    public Font? Font { get => _font ?? DefaultFont; set { _font = value; SetVerticesDirty(); } }
    /// <summary>Size in canvas units.</summary>
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetVerticesDirty(); } }
    /// <summary>Line advance as a multiple of the line height.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }
    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    /// <summary>Wrap at the rectangle's width or run past it.</summary>
    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set { _horizontal = value; SetVerticesDirty(); } }
    /// <summary>Drop lines below the rectangle or run past it.</summary>
    public VerticalWrapMode VerticalOverflow { get => _vertical; set { _vertical = value; SetVerticesDirty(); } }
    /// <summary>Reads colour and style tags.</summary>
    public bool SupportRichText { get => _richText; set { _richText = value; SetVerticesDirty(); } }

    /// <summary>Shows the line through the rectangle as through a window: moved left by this many canvas units, with the
    /// characters that would then stand outside the rectangle left out (a single-line input field scrolls its text
    /// so). Null, the default: drawn as laid out.</summary>
    public float? HorizontalScroll { get => _scroll; set { if (_scroll == value) return; _scroll = value; SetVerticesDirty(); } }

    /// <summary>The layout of the last mesh build.</summary>
    public TextGenerator CachedTextGenerator { get; } = new();

    /// <summary>Pixels per canvas unit: the canvas scale factor (1 outside a canvas).</summary>
    public float PixelsPerUnit => RootCanvas is { } c && c ? c.ScaleFactor : 1;

    /// <summary>The glyph atlas of the font, or null without a font.</summary>
    public GlyphAtlas? Atlas
    {
        get
        {
            if (Font is not { } f || !f) return null;
            if (!ReferenceEquals(f, _atlasFont)) (_atlas, _atlasFont) = (AtlasFor(f), f);
            return _atlas;
        }
    }

    private Font? _atlasFont;
    private GlyphAtlas? _atlas;

    public override object? MainTexture => Atlas;

    /// <summary>The atlas of a font, shared by every text that uses it.</summary>
    public static GlyphAtlas AtlasFor(Font font)
    {
        if (!s_atlases.TryGetValue(font, out var a)) { a = new GlyphAtlas(font.Bytes); s_atlases[font] = a; }
        return a;
    }

    /// <summary>The settings this text lays out with for a box of <paramref name="extents"/> canvas units.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        atlas = Atlas!,
        fontSize = _fontSize,
        scaleFactor = PixelsPerUnit,
        lineSpacing = _lineSpacing,
        alignment = _alignment,
        horizontalOverflow = _horizontal,
        verticalOverflow = _vertical,
        color = Color,
        richText = _richText,
        generationExtents = extents,
        pivot = RectNode.Pivot,
    };

    /// <summary>Pen x (pixels, box-relative) where character <paramref name="index"/> is drawn after the last mesh build; a text whose
    /// mesh step moves characters (the emoji text) reports where they went, so carets follow what is shown.</summary>
    public virtual float DrawnCharacterX(int index) => CachedTextGenerator.CharacterX(index);

    /// <summary>The reference point of the alignment inside the rectangle (local units).</summary>
    public Vector2 AlignmentReferencePoint()
    {
        var r = RectNode.Rect;
        var p = _alignment.Pivot();
        return new Vector2(r.x + r.width * p.x, r.y + r.height * p.y);
    }

    /// <summary>The point moved onto the pixel grid when the canvas is pixel perfect, else unchanged.</summary>
    public Vector2 PixelAdjustPoint(Vector2 local)
    {
        if (RootCanvas is not { } c || !c.PixelPerfect) return local;
        var world = Node.TransformPoint(new Vector3(local.x, local.y, 0));
        var snapped = new Vector3(MathF.Round(world.x), MathF.Round(world.y), world.z);
        var back = Node.InverseTransformPoint(snapped);
        return new Vector2(back.x, back.y);
    }

    /// <summary>Width and height the text needs without wrapping limits on that axis, in canvas units.</summary>
    public Vector2 GetPreferredSize(float widthLimit = float.PositiveInfinity)
    {
        if (Atlas is null) return Vector2.Zero;
        var gen = new TextGenerator();
        var s = GetGenerationSettings(new Vector2(float.IsInfinity(widthLimit) ? 0 : widthLimit, 0));
        if (float.IsInfinity(widthLimit)) s.horizontalOverflow = HorizontalWrapMode.Overflow;
        s.verticalOverflow = VerticalWrapMode.Overflow;
        gen.Populate(_content, s);
        return new Vector2(gen.PreferredWidth / s.scaleFactor, gen.PreferredHeight / s.scaleFactor);
    }

    // Snapped to whole screen pixels, the glyphs' place within the rectangle depends on where the node is.
    protected override bool NeedsRebuild() =>
        (Atlas is { } a && a.Generation != _builtGeneration) || _builtPixelsPerUnit != PixelsPerUnit ||
        (_builtRevision != Node.Revision && RootCanvas is { PixelPerfect: true });

    /// <summary>Lays the text out for its rectangle into CachedTextGenerator and remembers the glyph atlas
    /// generation and pixel density it was laid out for; false (nothing laid out) without a font.</summary>
    protected bool LayOut(out TextGenerationSettings settings)
    {
        settings = default;
        var atlas = Atlas;
        if (atlas is null) return false;
        _builtGeneration = atlas.Generation;
        _builtPixelsPerUnit = PixelsPerUnit;
        _builtRevision = Node.Revision;
        settings = GetGenerationSettings(RectNode.Rect.Size);
        CachedTextGenerator.Populate(_content, settings);
        return true;
    }

    /// <summary>How far the pixel grid moves the alignment's reference point (zero unless the canvas is pixel perfect).</summary>
    protected Vector2 RoundingOffset()
    {
        var reference = AlignmentReferencePoint();
        return PixelAdjustPoint(reference) - reference;
    }

    protected override void AfterPopulateMesh(MeshBuilder mesh)
    {
        if (_scroll is not { } scroll) return;
        var r = RectNode.Rect;
        mesh.ShiftAndCrop(-scroll, r.x, r.x + r.width);
    }

    /// <summary>True for a quad that covers nothing (spaces, tags, line breaks): leaving those out keeps batches small.</summary>
    protected static bool IsEmptyQuad(ReadOnlySpan<UIVertex> quad) => quad[0].position.y == quad[3].position.y;

    /// <summary>Lays the text out and fills the mesh with every character's quad except the end-of-text one,
    /// scaled back to canvas units and moved by the rounding offset.</summary>
    protected override void OnPopulateMesh(MeshBuilder toFill)
    {
        toFill.Clear();
        if (!LayOut(out var settings)) return;
        var offset = RoundingOffset();
        float unitsPerPixel = 1f / settings.scaleFactor;
        var verts = CachedTextGenerator.Verts;
        int n = verts.Length - 4;
        var into = toFill.Append(n);
        int written = 0;
        for (int q = 0; q < n; q += 4)
        {
            if (IsEmptyQuad(verts.Slice(q, 4))) continue;
            for (int k = q; k < q + 4; k++)
            {
                ref var v = ref into[written++];
                v = verts[k];
                v.position.x = v.position.x * unitsPerPixel + offset.x;
                v.position.y = v.position.y * unitsPerPixel + offset.y;
                v.position.z = 0;
            }
        }
        toFill.Unappend(n - written);
    }
}
