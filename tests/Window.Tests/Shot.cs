// A screenshot of the hall's window as the renderer presented it, with the few questions the tests ask of a
// screen: is anything drawn at all, and does a region show something other than its surroundings.
using StbImageSharp;

namespace Window.Tests;

public sealed class Shot
{
    private readonly byte[] _rgb;

    /// <summary>The PNG file the screenshot was saved to (kept for a person to look at).</summary>
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Reads a PNG screenshot.</summary>
    public Shot(string path)
    {
        Path = path;
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        (_rgb, Width, Height) = (image.Data, image.Width, image.Height);
    }

    /// <summary>The colour at a pixel from the top-left corner.</summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>How many different colours the region holds (each channel rounded to 16 levels, so smooth
    /// gradients and antialiasing count for little): 1 for a flat fill, many for text, icons and pictures.</summary>
    public int Colours(int x, int y, int width, int height)
    {
        var seen = new HashSet<int>();
        for (int row = Math.Max(0, y); row < Math.Min(Height, y + height); row++)
            for (int col = Math.Max(0, x); col < Math.Min(Width, x + width); col++)
            {
                var (r, g, b) = Pixel(col, row);
                seen.Add((r >> 4) << 8 | (g >> 4) << 4 | b >> 4);
            }
        return seen.Count;
    }

    /// <summary>How many different colours the whole screen holds.</summary>
    public int Colours() => Colours(0, 0, Width, Height);
}
