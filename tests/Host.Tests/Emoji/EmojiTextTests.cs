// The emoji text's mesh under box glyphs (font size 20: every character 10 wide, glyph quads 15 high,
// lines 20 apart, the first line's glyphs from y -1 down to -16): where each quad goes, what its second
// texture coordinates are, and when codes stay text.
using Engine;
using Engine.Rendering;
using Engine.TextLayout;
using Engine.UI;
using LuaFramework;

namespace Host.Tests.Emoji;

public class EmojiTextTests : IDisposable
{
    internal const string Table = "no\tcode\tname\tx\ty\tsize\n1\t[ab]\tab\t0.5\t0.25\t0.125\n2\t[cd]\tcd\t0\t0\t0.25\n3\t[smile]\tsmile\t0.25\t0.5\t0.25\n";
    private readonly RectNode _canvas;

    public EmojiTextTests()
    {
        EmojiFixture.StartEngine();
        _canvas = EmojiFixture.Canvas();
    }

    public void Dispose() => EngineLog.EchoToStandardError = true;

    // Each line's quads, left to right by their place in the mesh: a glyph as its left edge, an emoji as its
    // code and left edge ("[ab]20"); lines separated by " / ".
    [Theory]
    [InlineData("abc", 1000, "0 10 20")]
    [InlineData("ab[ab]cd", 1000, "0 10 [ab]20 35 45")]
    [InlineData("[ab]cd", 1000, "[ab]0 15 25")]
    [InlineData("ab[ab]", 1000, "0 10 [ab]20")]
    [InlineData("[smile]!", 1000, "[smile]0 15")]
    [InlineData("[ab][cd]x", 1000, "[ab]0 [cd]15 30")]
    [InlineData("a[ab]b[cd]c", 1000, "0 [ab]10 25 [cd]35 50")]
    [InlineData("[[ab]]", 1000, "0 [ab]10 25")]
    [InlineData("a[zz]b", 1000, "0 10 20 30 40 50")]
    [InlineData("[AB] [a b] []", 1000, "0 10 20 30 50 60 80 90 110 120")]
    [InlineData("[zz][ab]", 1000, "0 10 20 30 [ab]40")]
    [InlineData("abc [ab]x", 60, "0 10 20 / [ab]0 15")]                  // the whole code moves to the next line
    [InlineData("abcd[ab]xy", 60, "0 10 20 30 [ab]40 / 0 10")]           // the code wraps inside; its rest leaves no gap
    [InlineData("abcde[ab]x", 60, "0 10 20 30 40 [ab]50 / 0")]           // only its first character stays on the line
    [InlineData("[ab]c\nd[ab]e", 1000, "[ab]0 15 / 0 [ab]10 25")]        // a new line starts unshifted
    public void Codes_of_the_table_become_square_emoji_and_the_line_closes_up_behind_them(string content, float width, string expected)
    {
        var text = EmojiFixture.Text(_canvas, content, width);
        text.Emoji = new TextAsset(Table);
        text.Rebuild();
        Assert.Equal(expected, Describe(text.Mesh));
    }

    [Fact]
    public void The_emoji_quad_corners_and_cell_follow_the_code_and_the_other_attributes_pass_through()
    {
        var text = EmojiFixture.Text(_canvas, "ab<color=#FF0000>[ab]</color>cd", 1000);
        text.Emoji = new TextAsset(Table);
        text.Rebuild();
        var laidOut = text.CachedTextGenerator.Verts;
        var emoji = text.Mesh.Slice(8, 4);
        // Bottom-left, bottom-right, top-right, top-left: the code's first quad turned round, 15 wide.
        Assert.Equal(new[] { (20f, -16f), (35f, -16f), (35f, -1f), (20f, -1f) }, emoji.ToArray().Select(v => (v.position.x, v.position.y)));
        Assert.Equal(new[] { (0.5009765625f, 0.2509765625f), (0.6240234375f, 0.2509765625f), (0.6240234375f, 0.3740234375f), (0.5009765625f, 0.3740234375f) },
            emoji.ToArray().Select(v => (v.uv1.x, v.uv1.y)));
        int first = 17 * 4;   // the '[' after the colour tag
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(laidOut[first + 3 - k].uv0, emoji[k].uv0);
            Assert.Equal(Color.Red, emoji[k].color);
        }
        Assert.All(text.Mesh.ToArray().Where((_, i) => i / 4 != 2), v => Assert.Equal(default, v.uv1));
        Assert.Equal(new[] { 35f, 45f }, new[] { text.Mesh[12].position.x, text.Mesh[16].position.x });   // "cd" close up
    }

    [Fact]
    public void Without_rich_text_or_without_an_emoji_atlas_codes_stay_text()
    {
        var plain = EmojiFixture.Text(_canvas, "ab[ab]cd", 1000);
        plain.Emoji = new TextAsset(Table);
        plain.SupportRichText = false;
        plain.Rebuild();
        Assert.Equal("0 10 20 30 40 50 60 70", Describe(plain.Mesh));

        using var log = new LogLines();
        var bare = EmojiFixture.Text(_canvas, "ab[ab]cd", 1000, atlas: false);
        bare.Rebuild();
        Assert.Equal("0 10 20 30 40 50 60 70", Describe(bare.Mesh));
        EmojiFixture.Text(_canvas, "[cd]", 1000, atlas: false).Rebuild();
        Assert.Single(log.Warnings, w => w.Contains("has no emoji atlas (EmojiAtlas); its codes are drawn as text"));
    }

    [Fact]
    public void On_a_pixel_perfect_canvas_a_snapped_text_draws_its_codes_as_text_moved_by_the_offset()
    {
        _canvas.SceneObject.GetComponent<Canvas>()!.PixelPerfect = true;
        var text = EmojiFixture.Text(_canvas, "ab[ab]", 1000);
        text.Emoji = new TextAsset(Table);
        text.RectNode.AnchoredPosition = new Vector2(0.25f, 0);
        text.Rebuild();
        Assert.Equal(6, text.Mesh.Length / 4);
        for (int q = 0; q < 6; q++) Assert.Equal(10 * q - 0.25f, text.Mesh[q * 4].position.x, 4);

        text.RectNode.AnchoredPosition = new Vector2(1, 0);   // on the grid: emoji again
        text.Rebuild();
        Assert.Equal("0 10 [ab]20", Describe(text.Mesh));
    }

    [Fact]
    public void The_first_table_read_is_shared_and_a_later_one_changes_nothing()
    {
        var first = EmojiFixture.Text(_canvas, "[ab][zz]", 1000);
        first.Rebuild();   // no table yet: nothing is read, so the index is not frozen empty
        Assert.Null(EmojiText.EmojiIndex);
        Assert.Equal("0 10 20 30 40 50 60 70", Describe(first.Mesh));

        var second = EmojiFixture.Text(_canvas, "[ab][zz]", 1000);
        second.Emoji = new TextAsset(Table);
        second.Rebuild();
        Assert.Equal("[ab]0 15 25 35 45", Describe(second.Mesh));

        var third = EmojiFixture.Text(_canvas, "[ab][zz]", 1000);
        third.Emoji = new TextAsset("header\n1\t[zz]\tzz\t0\t0\t0.5");
        third.Rebuild();
        Assert.Equal("[ab]0 15 25 35 45", Describe(third.Mesh));
        Assert.False(EmojiText.EmojiIndex!.ContainsKey("[zz]"));

        first.SetVerticesDirty();
        first.Rebuild();   // the table-less text uses the shared index too
        Assert.Equal("[ab]0 15 25 35 45", Describe(first.Mesh));
    }

    [Fact]
    public void A_malformed_table_line_is_logged_with_the_asset_and_the_rest_is_used()
    {
        using var log = new LogLines();
        var text = EmojiFixture.Text(_canvas, "[ab][cd]", 1000);
        text.Emoji = new TextAsset("emoji", System.Text.Encoding.UTF8.GetBytes("header\n1\t[ab]\tab\t0.5\t0.25\n2\t[cd]\tcd\t0\t0\t0.25\n"));
        text.Rebuild();
        Assert.Equal("0 10 20 30 [cd]40", Describe(text.Mesh));
        var warning = Assert.Single(log.Warnings);
        Assert.Equal("emoji table \"emoji\", line 2: 5 tab-separated columns where six are needed; the line is skipped", warning.TextOf(HostEvents.EmojiTableLine));
    }

    private sealed class CountingEmojiText : EmojiText
    {
        public int Builds;
        protected override void OnPopulateMesh(MeshBuilder toFill) { Builds++; base.OnPopulateMesh(toFill); }
    }

    [Fact]
    public void Setting_the_table_already_held_does_not_rebuild()
    {
        var table = new TextAsset(Table);
        var text = EmojiFixture.Text<CountingEmojiText>(_canvas, "[ab]", 1000);
        text.Emoji = table;
        text.Rebuild();
        text.Emoji = table;
        text.Rebuild();
        Assert.Equal(1, text.Builds);
        text.Emoji = null;
        text.Rebuild();
        text.Emoji = null;
        text.Rebuild();
        Assert.Equal(2, text.Builds);
    }

    [Fact]
    public void Characters_report_where_they_are_drawn_so_a_caret_follows_the_emoji()
    {
        var text = EmojiFixture.Text(_canvas, "ab[ab]cd", 1000);
        text.Emoji = new TextAsset(Table);
        text.Rebuild();
        Assert.Equal(new[] { 0f, 10, 20, 35, 35, 35, 35, 45, 55 }, Enumerable.Range(0, 9).Select(text.DrawnCharacterX));

        text.Content = "abcd";
        text.Rebuild();
        Assert.Equal(new[] { 0f, 10, 20, 30, 40 }, Enumerable.Range(0, 5).Select(text.DrawnCharacterX));
    }

    // Glyph quads are 10 wide, emoji 15 wide and as tall; an emoji is named by the table cell of its uv1.
    internal static string Describe(ReadOnlySpan<UIVertex> mesh)
    {
        var cells = new Dictionary<Vector2, string>();
        var index = new Dictionary<string, EmojiInfo>();
        EmojiTable.Read(Table, index);
        foreach (var (code, info) in index) cells[new Vector2(info.x + info.size / 128, info.y + info.size / 128)] = code;
        var lines = new List<List<string>>();
        for (int q = 0; q < mesh.Length / 4; q++)
        {
            var quad = mesh.Slice(q * 4, 4);
            float left = quad.ToArray().Min(v => v.position.x), right = quad.ToArray().Max(v => v.position.x);
            float top = quad.ToArray().Max(v => v.position.y), bottom = quad.ToArray().Min(v => v.position.y);
            int line = (int)MathF.Round((-1 - top) / 20);
            while (lines.Count <= line) lines.Add(new List<string>());
            bool emoji = quad[0].uv1 != default;
            Assert.Equal(emoji ? 15 : 10, right - left, 3);
            Assert.Equal(15, top - bottom, 3);
            lines[line].Add(emoji ? cells[quad[0].uv1] + left : left.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return string.Join(" / ", lines.Select(l => string.Join(" ", l)));
    }
}

/// <summary>A fresh headless engine with box glyphs, a canvas at scale 1 and emoji texts in it.</summary>
internal static class EmojiFixture
{
    public static readonly Texture Atlas = new(8, 8) { Name = "emoji atlas" };

    public static void StartEngine()
    {
        EngineLoop.Start(new NullBackend(1280, 720));
        EngineLog.EchoToStandardError = false;
        GlyphAtlas.Rasterizer = new BoxGlyphRasterizer();
        Engine.UI.Text.DefaultFont = Font.FromBytes("box", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
    }

    public static RectNode Canvas()
    {
        var obj = new SceneObject("Canvas", rectNode: true);
        obj.AddComponent<Canvas>();
        return (RectNode)obj.Node;
    }

    /// <summary>An emoji text of size 20 whose top-left corner is its pivot, in a box `width` wide and 200 high.</summary>
    public static EmojiText Text(PlacementNode parent, string content, float width, bool atlas = true) =>
        Text<EmojiText>(parent, content, width, atlas);

    public static T Text<T>(PlacementNode parent, string content, float width, bool atlas = true) where T : EmojiText, new()
    {
        var obj = new SceneObject("text", rectNode: true);
        obj.Node.SetParent(parent, false);
        var rect = (RectNode)obj.Node;
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, 200);
        var text = obj.AddComponent<T>();
        text.FontSize = 20;
        text.Content = content;
        if (atlas) text.EmojiAtlas = Atlas;
        return text;
    }
}

/// <summary>The engine's warning lines written while it is alive (this test project runs one test at a time).</summary>
internal sealed class LogLines : IDisposable
{
    public readonly List<string> Warnings = new();

    public LogLines() => EngineLog.MessageReceived += OnMessage;

    private void OnMessage(string text, string stackTrace, LogType type)
    {
        if (type == LogType.Warning) Warnings.Add(text);
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
