// A texture: RGBA pixels in memory, 8 bits per channel. Rows are stored top row first (as image files
// and GPU uploads have them); GetPixel/SetPixel count y from the bottom, like sprite rectangles and the
// screen. Drawing backends upload the pixels and re-upload when Revision changes.
using StbImageSharp;

namespace Engine;

public sealed class Texture : EngineObject
{
    private byte[] _pixels;

    /// A blank (transparent) texture of the given size.
    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// Width in pixels.
    public int Width { get; private set; }
    /// Height in pixels.
    public int Height { get; private set; }

    /// RGBA bytes, top row first, Width * Height * 4 of them.
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// Increases with every Apply or LoadImage; backends re-upload when it changes.
    public int Revision { get; private set; }

    /// Decodes a PNG or JPEG file's bytes into a new texture; null (with an error entry) when they are not an image.
    public static Texture? Decode(string name, byte[] encoded)
    {
        var tex = new Texture(1, 1) { Name = name };
        return tex.LoadImage(encoded) ? tex : null;
    }

    /// Replaces size and pixels by the decoded PNG or JPEG; false (with an error entry) when undecodable.
    public bool LoadImage(byte[] encoded)
    {
        if (!TryDecode(encoded, out var image, out var problem))
        {
            EngineLog.LogError($"IMAGE: cannot decode '{Name}': {problem}");
            return false;
        }
        Width = image!.Width;
        Height = image.Height;
        _pixels = image.Data;
        Revision++;
        return true;
    }

    internal static bool TryDecode(byte[] encoded, out ImageResult? image, out string problem)
    {
        image = null;
        problem = "";
        if (encoded is null || encoded.Length == 0) { problem = "no data"; return false; }
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    internal static Texture FromDecoded(string name, ImageResult image) => new(image.Width, image.Height) { Name = name, _pixels = image.Data };

    /// Colour of pixel (x, y), y counted from the bottom row.
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// Sets pixel (x, y), y counted from the bottom row; call Apply when done.
    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        _pixels[i] = ToByte(c.r); _pixels[i + 1] = ToByte(c.g); _pixels[i + 2] = ToByte(c.b); _pixels[i + 3] = ToByte(c.a);
    }

    /// Sets every pixel from colours ordered bottom row first, left to right; call Apply when done.
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} colours, got {colors.Length}", nameof(colors));
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, colors[y * Width + x]);
    }

    /// Publishes pixel changes to drawing backends.
    public void Apply() => Revision++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        return ((Height - 1 - y) * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
