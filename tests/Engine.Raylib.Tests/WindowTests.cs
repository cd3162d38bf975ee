// Tests that need raylib itself: real font rasterizing (no window needed), the showcase in the process's
// one test window under the test display (./pelmora test runs the suite under Xvfb), and the clear error
// a window gives without a display.
using Engine.TextLayout;
using Pelmora.App.Showcase;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Raylib.Tests;

public class WindowTests
{
    private const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Cjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    [Fact]
    public void Glyphs_the_font_lacks_come_from_the_fallback_into_the_same_atlas()
    {
        GlyphAtlas.Rasterizer = new RaylibGlyphRasterizer();
        GlyphAtlas.FallbackFonts.Clear();
        GlyphAtlas.FallbackFonts.Add(File.ReadAllBytes(Cjk));
        var atlas = new GlyphAtlas(File.ReadAllBytes(Latin));
        var a = atlas.Get('A', 32);
        var zhong = atlas.Get(0x4E2D, 32);   // 中: not in the Latin font
        var again = atlas.Get(0x4E2D, 32);
        Assert.True(a.Found && zhong.Found);
        // The fallback's em is matched to the text font's: a CJK glyph fills most of the 32-pixel size's em
        // (DejaVu's em at 32 pixels is 32 / 1.164 = 27.5 pixels), and it sits on the same baseline as 'A'.
        Assert.InRange(zhong.Height, 22, 28);
        Assert.InRange(zhong.OffsetY + zhong.Height - (a.OffsetY + a.Height), -1, 3);
        Assert.Equal(zhong, again);
        Assert.NotEqual(a.Uv, zhong.Uv);
        Assert.False(new RaylibGlyphRasterizer().TryRasterize(File.ReadAllBytes(Latin), 32, 0x4E2D, out _));
        var (from, to) = atlas.DirtyRows;
        Assert.True(to > from);              // the backend has rows to upload
    }

    [Theory]
    [InlineData(Latin, 2048, 1901, -483)]
    [InlineData(Cjk, 256, 267, -68)]
    public void Font_metrics_come_from_the_head_and_hhea_tables(string file, int upm, int ascender, int descender)
    {
        Assert.Equal(new FontMetrics(upm, ascender, descender), FontMetrics.Read(File.ReadAllBytes(file)));
        Assert.Null(FontMetrics.Read(new byte[40]));
    }

    [Fact]
    public void The_showcase_draws_a_real_frame_that_is_not_blank() => TestWindow.Run((backend, _) =>
    {
        var png = Path.Combine(Path.GetTempPath(), $"pelmora-showcase-{Environment.ProcessId}.png");
        try
        {
            ShowcaseCommand.RunIn(backend, 5, png);
            var image = Texture.Decode("shot", File.ReadAllBytes(png))!;
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // A blank frame is one colour; the showcase has text, panels and accents all over.
            var colours = new HashSet<int>();
            var px = image.Pixels;
            for (int i = 0; i < px.Length; i += 4 * 97) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
            Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours in the screenshot");
            // The accent-blue Play button sits in the left card.
            var button = image.GetPixel(100, 720 - 200);
            Assert.True(button.b > 0.8f && button.r < 0.5f, $"expected the Play button's blue at (100, 200), got {button}");
        }
        finally { File.Delete(png); }
    });

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":9876", "no X server answers on display :9876")]
    public void A_window_without_a_display_is_a_clear_error_not_a_crash(string? display, string message)
    {
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var e = Assert.Throws<InvalidOperationException>(() => new RaylibBackend("no display", 320, 200));
            Assert.Contains(message, e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
