// One atlas texture per font: glyphs are rasterized the first time a text needs them, at the pixel
// size it needs, and packed on shelves. Glyphs the font lacks come from the fallback fonts (CJK
// among them) into the same atlas, so a text of one font stays one texture and batches as one.
// When the atlas fills up it is cleared and its Generation grows; texts compare generations and
// lay themselves out again.
namespace Engine.TextLayout;

public sealed class GlyphAtlas
{
    /// <summary>Width and height of every atlas, in pixels.</summary>
    public const int Size = 2048;
    private const int Padding = 1;

    /// <summary>Rasterizer every atlas uses; backends replace the box rasterizer of the null backend.</summary>
    public static IGlyphRasterizer Rasterizer { get; set; } = new BoxGlyphRasterizer();

    /// <summary>Font files tried, in order, for characters the text's own font lacks.</summary>
    public static List<byte[]> FallbackFonts { get; } = new();

    private readonly byte[] _fontFile;
    private readonly FontMetrics? _metrics;
    private readonly Dictionary<(int Codepoint, int Size), GlyphInfo> _glyphs = new();
    // The ASCII glyphs of each size by code point, and the row of the size asked for last: most text is that.
    private const int Ascii = 128;
    private readonly Dictionary<int, GlyphInfo?[]> _asciiRows = new();
    private int _asciiSize = -1;
    private GlyphInfo?[] _ascii = [];
    private int _shelfX, _shelfY, _shelfHeight;

    /// <summary>Builds an empty atlas for a font file.</summary>
    public GlyphAtlas(byte[] fontFile)
    {
        _fontFile = fontFile;
        _metrics = MetricsOf(fontFile);
        Pixels = new byte[Size * Size * 4];
        ClearPixels();
    }

    /// <summary>RGBA pixels, white with the glyph coverage in alpha, bottom row first (row r is at v = r / Size),
    /// so the rows upload to the GPU as they are.</summary>
    public byte[] Pixels { get; }
    /// <summary>Grows on every change of Pixels; backends re-upload when it differs from what they hold.</summary>
    public int Version { get; private set; }
    /// <summary>Grows when the atlas was cleared; glyph places from an older generation are stale.</summary>
    public int Generation { get; private set; }
    /// <summary>First and one-past-last pixel row changed since the backend last took them (empty when equal).</summary>
    public (int From, int To) DirtyRows { get; private set; }

    /// <summary>Hands the changed rows to a backend and forgets them.</summary>
    public (int From, int To) TakeDirtyRows() { var d = DirtyRows; DirtyRows = (0, 0); return d; }

    /// <summary>The glyph for a code point at a pixel size, rasterized and packed on first use.</summary>
    public GlyphInfo Get(int codepoint, int pixelSize)
    {
        if ((uint)codepoint < Ascii)
        {
            if (pixelSize != _asciiSize)
            {
                if (!_asciiRows.TryGetValue(pixelSize, out var row)) _asciiRows[pixelSize] = row = new GlyphInfo?[Ascii];
                (_ascii, _asciiSize) = (row, pixelSize);
            }
            if (_ascii[codepoint] is { } known) return known;
        }
        if (!_glyphs.TryGetValue((codepoint, pixelSize), out var info))
        {
            info = Rasterize(codepoint, pixelSize);
            // Rasterizing may have cleared the atlas (and the ASCII row with it); the glyph is valid after that.
            _glyphs[(codepoint, pixelSize)] = info;
        }
        if ((uint)codepoint < Ascii && pixelSize == _asciiSize) _ascii[codepoint] = info;
        return info;
    }

    private GlyphInfo Rasterize(int codepoint, int pixelSize)
    {
        if (!TryRasterizeAnyFont(codepoint, pixelSize, out var g)) return new GlyphInfo(default, 0, 0, 0, 0, pixelSize / 2, false);
        if (g.Width == 0 || g.Height == 0 || IsBlank(g.Alpha)) return new GlyphInfo(default, 0, 0, g.OffsetX, g.OffsetY, g.Advance, true);
        if (!Reserve(g.Width, g.Height, out int px, out int py))
        {
            Reset();
            if (!Reserve(g.Width, g.Height, out px, out py)) return new GlyphInfo(default, 0, 0, 0, 0, g.Advance, true);
        }
        for (int row = 0; row < g.Height; row++)
        {
            int dst = ((py + g.Height - 1 - row) * Size + px) * 4;
            for (int col = 0; col < g.Width; col++, dst += 4) Pixels[dst + 3] = g.Alpha[row * g.Width + col];
        }
        MarkDirty(py, py + g.Height);
        var uv = new Rect(px / (float)Size, py / (float)Size, g.Width / (float)Size, g.Height / (float)Size);
        return new GlyphInfo(uv, g.Width, g.Height, g.OffsetX, g.OffsetY, g.Advance, true);
    }

    // A fallback glyph is rasterized so its em matches the text font's em at this size, and moved onto
    // the text font's baseline; fonts whose line heights differ would otherwise mix at visibly different sizes.
    private bool TryRasterizeAnyFont(int codepoint, int pixelSize, out RasterGlyph glyph)
    {
        if (Rasterizer.TryRasterize(_fontFile, pixelSize, codepoint, out glyph)) return true;
        foreach (var fallback in FallbackFonts)
        {
            var own = _metrics;
            var other = MetricsOf(fallback);
            int size = own is { } o && other is { } f ? Math.Max(1, (int)MathF.Round(pixelSize * f.LineHeightInEms / o.LineHeightInEms)) : pixelSize;
            if (!Rasterizer.TryRasterize(fallback, size, codepoint, out glyph)) continue;
            if (own is { } a && other is { } b)
            {
                float baseline = pixelSize * a.Ascender / (float)(a.Ascender - a.Descender);
                float fallbackBaseline = size * b.Ascender / (float)(b.Ascender - b.Descender);
                glyph = glyph with { OffsetY = glyph.OffsetY + (int)MathF.Round(baseline - fallbackBaseline) };
            }
            return true;
        }
        return false;
    }

    private static readonly Dictionary<byte[], FontMetrics?> s_metrics = new(ReferenceEqualityComparer.Instance);

    private static FontMetrics? MetricsOf(byte[] file)
    {
        if (!s_metrics.TryGetValue(file, out var m)) { m = FontMetrics.Read(file); s_metrics[file] = m; }
        return m;
    }

    private static bool IsBlank(byte[] alpha) { foreach (var a in alpha) if (a != 0) return false; return true; }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        if (_shelfX + w + Padding > Size) { _shelfY += _shelfHeight + Padding; _shelfX = 0; _shelfHeight = 0; }
        if (_shelfY + h + Padding > Size || w + Padding > Size) { x = y = 0; return false; }
        x = _shelfX; y = _shelfY;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private void Reset()
    {
        _glyphs.Clear();
        _asciiRows.Clear();
        _asciiSize = -1;
        _shelfX = _shelfY = _shelfHeight = 0;
        ClearPixels();
        Generation++;
        SceneChanges.Note();
        MarkDirty(0, Size);
    }

    private void ClearPixels()
    {
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = 255; Pixels[i + 1] = 255; Pixels[i + 2] = 255; Pixels[i + 3] = 0; }
    }

    private void MarkDirty(int from, int to)
    {
        var (f, t) = DirtyRows;
        DirtyRows = f == t ? (from, to) : (Math.Min(f, from), Math.Max(t, to));
        Version++;
    }
}
