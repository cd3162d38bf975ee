// Lays a string out into quads: exactly one quad per UTF-16 character, in text order, plus one
// final empty quad at the end of the text (the caret place after the last character). Characters
// that draw nothing (spaces, line breaks, rich-text tags, the second half of a surrogate pair,
// characters on truncated lines) get an empty quad at their pen position, so character indices
// and quad indices always agree; the emoji text relies on that.
// Positions are in pixels relative to the box pivot, y upwards; each quad's vertices run top-left,
// top-right, bottom-right, bottom-left.
using Engine.Rendering;
using Engine.UI;

namespace Engine.TextLayout;

public sealed class TextGenerator
{
    private UIVertex[] _verts = new UIVertex[64];
    private float[] _charX = new float[16];
    private int[] _charLine = new int[16];
    private readonly List<LineInfo> _lines = new();
    private Glyph[] _glyphs = new Glyph[16];
    private readonly Stack<Color> _colors = new();

    /// <summary>Laid-out vertices of the last Populate: 4 × (text length + 1).</summary>
    public ReadOnlySpan<UIVertex> Verts => _verts.AsSpan(0, VertexCount);
    /// <summary>Number of laid-out vertices.</summary>
    public int VertexCount { get; private set; }
    /// <summary>Number of laid-out characters, the end-of-text place included (text length + 1).</summary>
    public int CharacterCount => VertexCount / 4;
    /// <summary>The lines of the last Populate, top first.</summary>
    public IReadOnlyList<LineInfo> Lines => _lines;
    /// <summary>Width of the widest line, in pixels.</summary>
    public float PreferredWidth { get; private set; }
    /// <summary>Height from the top of the first line to the bottom of the last, in pixels.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Pen x (pixels, box-relative) where character <paramref name="index"/> starts; index = length is the end.</summary>
    public float CharacterX(int index) => _charX[Math.Clamp(index, 0, CharacterCount - 1)];
    /// <summary>Line of character <paramref name="index"/>.</summary>
    public int CharacterLine(int index) => _charLine[Math.Clamp(index, 0, CharacterCount - 1)];

    private struct Glyph
    {
        public GlyphInfo info;
        public Color color;
        public bool visible;     // draws pixels
        public bool breakAfter;  // a line may break after this character
        public bool newline;
        public float advance;

        // Field by field in place: a glyph built aside and copied in makes the processor wait for its parts.
        public void Reset(Color c)
        {
            info = default;
            color = c;
            visible = breakAfter = newline = false;
            advance = 0;
        }
    }

    /// <summary>Lays out <paramref name="text"/> with <paramref name="settings"/>.</summary>
    public void Populate(string text, in TextGenerationSettings settings)
    {
        text ??= "";
        int n = text.Length;
        EnsureCapacity(n + 1);
        float ppu = settings.scaleFactor > 0 ? settings.scaleFactor : 1;
        int pixelSize = Math.Clamp((int)MathF.Round(settings.fontSize * ppu), 1, 512);
        float lineHeight = pixelSize;
        float lineAdvance = pixelSize * settings.lineSpacing;
        float boxW = settings.generationExtents.x * ppu, boxH = settings.generationExtents.y * ppu;
        bool wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap;

        ReadGlyphs(text, settings, pixelSize);

        // Break into lines: [start, end) character ranges, the breaking character kept on its line.
        _lines.Clear();
        int lineStart = 0, lastBreak = -1;
        float x = 0, widthAtBreak = 0;
        for (int i = 0; i < n; i++)
        {
            ref var g = ref _glyphs[i];
            if (g.newline) { AddLine(lineStart, i + 1, x); lineStart = i + 1; lastBreak = -1; x = 0; continue; }
            if (wrap && i > lineStart && x + g.advance > boxW + 0.01f && !IsSpace(text[i]))
            {
                if (lastBreak >= lineStart) { AddLine(lineStart, lastBreak + 1, widthAtBreak); lineStart = lastBreak + 1; }
                else { AddLine(lineStart, i, x); lineStart = i; }
                lastBreak = -1;
                x = 0;
                for (int k = lineStart; k < i; k++) x += _glyphs[k].advance;
            }
            x += g.advance;
            if (g.breakAfter) { lastBreak = i; widthAtBreak = TrimmedWidth(text, lineStart, i + 1); }
        }
        AddLine(lineStart, n, x);

        // Vertical placement of the block inside the box.
        int visibleLines = _lines.Count;
        float blockH = lineHeight + lineAdvance * (_lines.Count - 1);
        if (settings.verticalOverflow == VerticalWrapMode.Truncate && boxH > 0)
        {
            visibleLines = 0;
            while (visibleLines < _lines.Count && lineHeight + lineAdvance * visibleLines <= boxH + 0.01f) visibleLines++;
            visibleLines = Math.Max(visibleLines, 0);
            blockH = visibleLines == 0 ? 0 : lineHeight + lineAdvance * (visibleLines - 1);
        }
        float boxLeft = -settings.pivot.x * boxW, boxTop = (1 - settings.pivot.y) * boxH;
        float vFrac = 1 - settings.alignment.Vertical();
        float top = boxTop - (boxH - blockH) * vFrac;
        float hFrac = settings.alignment.Horizontal();

        PreferredWidth = 0;
        PreferredHeight = lineHeight + lineAdvance * (_lines.Count - 1);
        VertexCount = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            PreferredWidth = Math.Max(PreferredWidth, line.width);
            float lineTop = top - lineAdvance * li;
            float pen = boxLeft + (boxW - line.width) * hFrac;
            bool shown = li < visibleLines;
            line.top = lineTop; line.height = lineHeight;
            _lines[li] = line;
            for (int i = line.start; i < line.end; i++)
            {
                _charX[i] = pen; _charLine[i] = li;
                ref var g = ref _glyphs[i];
                if (shown && g.visible) AddGlyphQuad(pen, lineTop, g);
                else AddEmptyQuad(pen, lineTop - lineHeight * 0.8f, g.advance, g.color);
                pen += g.advance;
            }
            if (li == _lines.Count - 1) { _charX[n] = pen; _charLine[n] = li; AddEmptyQuad(pen, lineTop - lineHeight * 0.8f, 0, settings.color); }
        }
    }

    private float TrimmedWidth(string text, int from, int to)
    {
        float w = 0;
        for (int k = from; k < to; k++) w += _glyphs[k].advance;
        for (int k = to - 1; k >= from && IsSpace(text[k]); k--) w -= _glyphs[k].advance;
        return w;
    }

    private void AddLine(int start, int end, float width) => _lines.Add(new LineInfo { start = start, end = end, width = width });

    private static bool IsSpace(char c) => c == ' ' || c == '\t' || c == '\u3000';

    private void ReadGlyphs(string text, in TextGenerationSettings settings, int pixelSize)
    {
        var colors = _colors;
        colors.Clear();
        var color = settings.color;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            ref var g = ref _glyphs[i];
            g.Reset(color);
            if (settings.richText && c == '<' && TryReadTag(text, i, out int tagEnd, out var tagColor, out bool closesColor))
            {
                for (int k = i; k <= tagEnd; k++) _glyphs[k].Reset(color);
                if (tagColor is { } tc) { colors.Push(color); color = tc; }
                else if (closesColor && colors.Count > 0) color = colors.Pop();
                i = tagEnd;
                continue;
            }
            if (c == '\n') { g.newline = true; g.breakAfter = true; continue; }
            if (char.IsLowSurrogate(c) || c == '\r') continue;
            int cp = char.IsHighSurrogate(c) && i + 1 < text.Length ? char.ConvertToUtf32(c, text[i + 1]) : c;
            if (c == '\t') cp = ' ';
            var info = settings.atlas.Get(cp, pixelSize);
            g.info = info;
            g.advance = c == '\t' ? info.Advance * 4 : info.Advance;
            g.visible = info.Width > 0;
            g.breakAfter = IsSpace(c) || BoxGlyphRasterizer.IsWide(cp) || c == '-';
            if (i > 0 && BoxGlyphRasterizer.IsWide(cp)) _glyphs[i - 1].breakAfter = true;
        }
    }

    // Recognised tags: <color=#RRGGBB[AA]> / <color=name> … </color>, and <b>, <i>, <size=N> with their
    // closings, which are read (and kept invisible) but do not change the drawing.
    private static bool TryReadTag(string text, int at, out int end, out Color? color, out bool closesColor)
    {
        color = null; closesColor = false;
        end = text.IndexOf('>', at);
        if (end < 0) return false;
        var tag = text.AsSpan(at + 1, end - at - 1);
        if (tag.SequenceEqual("/color")) { closesColor = true; return true; }
        if (tag.StartsWith("color="))
        {
            color = ParseColor(tag[6..].Trim('"').ToString());
            return color is not null;
        }
        return tag is "b" or "/b" or "i" or "/i" or "/size" || tag.StartsWith("size=");
    }

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a few colour names; null when unreadable.</summary>
    public static Color? ParseColor(string s)
    {
        if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9) &&
            uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v))
        {
            if (s.Length == 7) v = (v << 8) | 0xFF;
            return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        return s switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => new Color(1, 0.92f, 0.016f),
            "orange" => new Color(1, 0.65f, 0),
            _ => null,
        };
    }

    private void AddGlyphQuad(float pen, float lineTop, in Glyph g)
    {
        ref readonly var i = ref g.info;
        float l = pen + i.OffsetX, t = lineTop - i.OffsetY, r = l + i.Width, b = t - i.Height;
        var uv = i.Uv;
        var v = _verts.AsSpan(VertexCount, 4);
        v[0].Set(l, t, g.color, uv.x, uv.y + uv.height);
        v[1].Set(r, t, g.color, uv.x + uv.width, uv.y + uv.height);
        v[2].Set(r, b, g.color, uv.x + uv.width, uv.y);
        v[3].Set(l, b, g.color, uv.x, uv.y);
        VertexCount += 4;
    }

    // An empty quad on the baseline, as wide as the character's advance and zero high.
    private void AddEmptyQuad(float pen, float baseline, float advance, Color color)
    {
        var v = _verts.AsSpan(VertexCount, 4);
        v[0].Set(pen, baseline, color, 0, 0);
        v[1].Set(pen + advance, baseline, color, 0, 0);
        v[2].Set(pen + advance, baseline, color, 0, 0);
        v[3].Set(pen, baseline, color, 0, 0);
        VertexCount += 4;
    }

    private void EnsureCapacity(int chars)
    {
        if (_glyphs.Length < chars) Array.Resize(ref _glyphs, Math.Max(chars, _glyphs.Length * 2));
        if (_charX.Length < chars) { Array.Resize(ref _charX, _glyphs.Length); Array.Resize(ref _charLine, _glyphs.Length); }
        if (_verts.Length < chars * 4) Array.Resize(ref _verts, _glyphs.Length * 4);
    }
}
