// Emoji text in the real window: emoji show their atlas cell, and a screen of emoji texts is drawn in
// one batch with its glyphs, however many emoji it holds.
using Engine.Rendering;
using Engine.UI;
using Pelmora.App;

namespace Engine.Raylib.Tests;

public class EmojiDrawingTests
{
    /// <summary>
    /// x, y and size are fractions of the atlas, counted from the bottom left: 0.5 of 16 pixels is
    /// 8, so [green] starts at pixel (8, 0). The white cell has no row.
    /// </summary>
    private const string Table = "no\tcode\tname\tx\ty\tsize\n1\t[red]\tred\t0\t0\t0.5\n2\t[green]\tgreen\t0.5\t0\t0.5\n3\t[blue]\tblue\t0\t0.5\t0.5\n";

    // Four cells of 8 x 8: red bottom-left, green bottom-right, blue top-left, white top-right.
    private static Texture Atlas()
    {
        var atlas = new Texture(16, 16) { Name = "test emoji" };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                atlas.SetPixel(x, y, (x < 8, y < 8) switch
                {
                    (true, true) => new Color(1, 0, 0, 1),
                    (false, true) => new Color(0, 1, 0, 1),
                    (true, false) => new Color(0, 0, 1, 1),
                    _ => Color.White,
                });
        atlas.Apply();
        return atlas;
    }

    /// <summary>
    /// Draws the same twenty lines twice, first as plain words and then with emoji codes, and
    /// compares the draw calls of the two frames; the second frame's screenshot then shows whether
    /// each emoji got its own cell.
    /// </summary>
    [Fact]
    public void Emoji_draw_their_cells_in_the_glyph_batch() => TestWindow.Run((backend, loop) =>
    {
        SystemFonts.Install();
        var canvas = new SceneObject("canvas", rectNode: true);
        canvas.AddComponent<Canvas>();
        var table = new TextAsset(Table);
        var atlas = Atlas();
        var lines = new List<EmojiText>();
        for (int i = 0; i < 20; i++)
        {
            var obj = new SceneObject($"line {i}", rectNode: true);
            obj.Node.SetParent(canvas.Node, false);
            var rect = (RectNode)obj.Node;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(1200, 32);
            rect.AnchoredPosition = new Vector2(20, -20 - 34 * i);
            var text = obj.AddComponent<EmojiText>();
            text.FontSize = 28;
            text.Emoji = table;
            text.EmojiAtlas = atlas;
            lines.Add(text);
        }
        var png = Path.Combine(Path.GetTempPath(), $"pelmora-emoji-text-{Environment.ProcessId}.png");
        try
        {
            foreach (var line in lines) line.Content = "plain words, the same length as codes: abc de fghij";
            loop.Step(1f / 60);
            int withoutEmoji = backend.Device.DrawCalls;

            foreach (var line in lines) line.Content = "mixed [red] text [green] with [blue] three emoji";
            // The request must come before the step, because that step draws the frame whose
            // picture is read back below.
            backend.RequestScreenshot(png);
            loop.Step(1f / 60);
            // Pinning the plain frame to one call gives the next comparison its meaning: equal
            // counts alone would also pass if every line had its own batch.
            Assert.Equal(1, withoutEmoji);
            Assert.Equal(withoutEmoji, backend.Device.DrawCalls);

            var shot = Texture.Decode("shot", File.ReadAllBytes(png))!;
            var first = lines[0];
            var expected = new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1) };
            // The mesh holds four vertices per quad, so quad 6 starts at vertex 24. A uv1 other
            // than the default marks an emoji quad. The indices stay in mesh order, which has to
            // match the order of the expected colours.
            var emoji = Enumerable.Range(0, first.Mesh.Length / 4).Where(q => first.Mesh[q * 4].uv1 != default).ToArray();
            Assert.Equal(3, emoji.Length);
            for (int e = 0; e < 3; e++)
            {
                var quad = first.Mesh.Slice(emoji[e] * 4, 4);
                // Vertices 0 and 2 are opposite corners, so their mean is the middle of the quad,
                // well away from edges where neighbouring colours could mix.
                var centre = first.Node.TransformPoint((quad[0].position + quad[2].position) * 0.5f);
                Assert.Equal(expected[e], shot.GetPixel((int)centre.x, (int)centre.y));
                Assert.Equal(quad[2].position.x - quad[0].position.x, quad[2].position.y - quad[0].position.y, 3);   // square
            }
        }
        finally { File.Delete(png); }
    });
}
