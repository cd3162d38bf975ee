// The fonts the window draws with: DejaVu for Latin text and Droid Sans Fallback for CJK, both from
// Debian's font packages, which ./pelmora setup installs.
using Engine;
using Engine.Raylib;
using Engine.TextLayout;
using Engine.UI;

namespace Pelmora.App;

public static class SystemFonts
{
    private const string Dir = "/usr/share/fonts/truetype";

    /// <summary>The regular Latin font, the default of every text.</summary>
    public static readonly string Regular = $"{Dir}/dejavu/DejaVuSans.ttf";

    /// <summary>The bold Latin font.</summary>
    public static readonly string Bold = $"{Dir}/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>The fallback for every character the Latin fonts lack (CJK among them).</summary>
    public static readonly string Cjk = $"{Dir}/droid/DroidSansFallbackFull.ttf";

    private const string LatinPackage = "fonts-dejavu-core", CjkPackage = "fonts-droid-fallback";

    /// <summary>The first of the fonts that is not installed, with the Debian package that brings it, or null when all are.</summary>
    public static (string Path, string Package)? FirstMissing()
    {
        foreach (var font in new[] { (Regular, LatinPackage), (Bold, LatinPackage), (Cjk, CjkPackage) })
            if (!File.Exists(font.Item1)) return font;
        return null;
    }

    /// <summary>Makes text layout rasterise through raylib, fall back to the CJK font and default to the regular font.</summary>
    public static void Install()
    {
        GlyphAtlas.Rasterizer = new RaylibGlyphRasterizer();
        GlyphAtlas.FallbackFonts.Clear();
        GlyphAtlas.FallbackFonts.Add(File.ReadAllBytes(Cjk));
        Text.DefaultFont = Font.FromFile(Regular);
    }
}
