/*
 * Checks the text generator's quads, lines and alignment, and then how the Text component turns
 * them into a mesh. Most tests pass a string and Settings to Populate and read Verts or Lines,
 * using Quad to reduce four vertices to edges. The last one runs a Text on a scaled canvas through
 * a frame. Expected numbers follow from the fixed advances of the box glyphs.
 */
using Engine.TextLayout;
using Engine.UI;

namespace Engine.Tests.Presentation;

// Box glyphs: at size 20 every narrow character advances 10 pixels, a wide (CJK) one 20.
public class TextLayoutTests : PresentationTest
{
    /// <summary>
    /// The pivot (0, 1) puts the origin at the box's upper left corner, so lines start at x = 0 and
    /// go down into negative y. The height of 100 does not limit the text, as vertical overflow is
    /// allowed.
    /// </summary>
    private static TextGenerationSettings Settings(float width, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, TextAnchor align = TextAnchor.UpperLeft) => new()
    {
        atlas = new GlyphAtlas(new byte[12]),
        fontSize = 20, scaleFactor = 1, lineSpacing = 1, alignment = align,
        horizontalOverflow = wrap, verticalOverflow = VerticalWrapMode.Overflow,
        color = Color.White, richText = true, generationExtents = new Vector2(width, 100), pivot = new Vector2(0, 1),
    };

    [Theory]
    [InlineData("abc")]
    [InlineData("a b\nc")]
    [InlineData("<color=#ff0000>red</color> x")]
    [InlineData("中文 and 😀")]
    [InlineData("")]
    public void Every_character_gets_one_quad_plus_the_end_of_text(string text)
    {
        var gen = new TextGenerator();
        gen.Populate(text, Settings(1000));
        // Length counts UTF-16 units, so the emoji counts as two, and tags count character by
        // character. Empty text still yields the 4 vertices of the end.
        Assert.Equal((text.Length + 1) * 4, gen.VertexCount);
    }

    [Fact]
    public void Rich_text_tags_colour_the_enclosed_characters_and_draw_nothing_themselves()
    {
        var gen = new TextGenerator();
        gen.Populate("a<color=#FF0000>b</color>c", Settings(1000));
        var v = gen.Verts;
        // Quad indices are string indices: the opening tag fills 1 to 15, b is 16, the closing tag
        // fills 17 to 24 and c is 25. Index 2 lies inside the opening tag.
        Quad(v, 0, out var a); Quad(v, 16, out var b); Quad(v, 25, out var c); Quad(v, 2, out var tag);
        Assert.Equal(Color.Red, v[16 * 4].color);
        Assert.Equal(Color.White, v[25 * 4].color);
        Assert.Equal(10, b.left - a.left);      // the tag takes no room
        Assert.Equal(10, c.left - b.left);
        Assert.Equal(0, tag.height);            // and is an empty quad
    }

    [Fact]
    public void Lines_wrap_at_spaces_and_between_wide_characters()
    {
        var gen = new TextGenerator();
        gen.Populate("aaaa bbbb", Settings(60));
        Assert.Equal(2, gen.Lines.Count);
        // The end is exclusive and the space stays on the first line: five characters take 50 of
        // 60, and the second line begins at index 5.
        Assert.Equal((0, 5), (gen.Lines[0].start, gen.Lines[0].end));
        Quad(gen.Verts, 5, out var b0);
        Assert.Equal(0, b0.left);
        Assert.Equal(-20, gen.Lines[1].top);

        // Two wide characters take 40 of 50 and a third would need 60, so six make three lines
        // without a space. The same generator is filled again, so earlier results must be
        // replaced.
        gen.Populate("中文中文中文", Settings(50));
        Assert.Equal(3, gen.Lines.Count);
        Assert.All(gen.Lines, l => Assert.Equal(2, l.end - l.start));

        gen.Populate("aaaa bbbb", Settings(60, HorizontalWrapMode.Overflow));
        Assert.Single(gen.Lines);
    }

    [Fact]
    public void A_word_longer_than_the_box_breaks_inside_it()
    {
        var gen = new TextGenerator();
        gen.Populate("abcdefgh", Settings(35));
        // Three characters take 30 of 35 and a fourth would need 40.
        Assert.Equal(new[] { 3, 3, 2 }, gen.Lines.Select(l => l.end - l.start));
    }

    /// <summary>
    /// The text is 30 wide, which leaves 70 free in the box: none, half or all of it goes to the
    /// left.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0)]
    [InlineData(TextAnchor.UpperCenter, 35)]
    [InlineData(TextAnchor.UpperRight, 70)]
    public void Alignment_moves_each_line_inside_the_box(TextAnchor align, float left)
    {
        var gen = new TextGenerator();
        gen.Populate("abc", Settings(100, align: align));
        Quad(gen.Verts, 0, out var a);
        Assert.Equal(left, a.left);
    }

    [Fact]
    public void The_text_component_scales_layout_back_by_its_pixels_per_unit_and_drops_empty_quads()
    {
        // Twice the 1280 × 720 reference in both directions gives a scale of 2.
        Backend.Device.Width = 2560; Backend.Device.Height = 1440;
        var root = Canvas(scaler: true);
        var t = Box(root, "t", Vector2.Zero, new Vector2(200, 40)).SceneObject.AddComponent<Text>();
        t.FontSize = 20;
        t.Content = "ab c";
        Loop.Step(1f / 60);
        Assert.Equal(2f, t.PixelsPerUnit);
        Assert.Equal(5 * 4, t.CachedTextGenerator.VertexCount);
        Assert.Equal(3 * 4, t.Mesh.Length);             // a, b, c: the space and the end draw nothing
        // Mesh[4] is the first vertex of the second quad, so the difference is one advance in
        // canvas units.
        Assert.Equal(10, t.Mesh[4].position.x - t.Mesh[0].position.x, 3);   // 20 pixels at 2 pixels per unit
    }

    /// <summary>
    /// Of a quad's four vertices, the first is the upper left and the third the lower right. y
    /// points up, so the height is top minus bottom.
    /// </summary>
    private static void Quad(ReadOnlySpan<Rendering.UIVertex> v, int index, out (float left, float right, float top, float height) q)
    {
        var tl = v[index * 4]; var br = v[index * 4 + 2];
        q = (tl.position.x, br.position.x, tl.position.y, tl.position.y - br.position.y);
    }
}
