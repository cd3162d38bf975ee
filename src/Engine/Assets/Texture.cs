// A texture: RGBA pixels in memory, 8 bits per channel. Rows are stored top row first (as image files
// and GPU uploads have them); GetPixel/SetPixel count y from the bottom, like sprite rectangles and the
// screen. Drawing backends upload the pixels and re-upload when Revision changes. A texture loaded from a
// bundle knows its size from the image header and decodes its pixels when they are first needed.
using StbImageSharp;

namespace Engine;

public sealed class Texture : EngineObject, IDeferredAsset
{
    private byte[]? _pixels;
    // Reads the image file when the pixels are first needed; null once they are there.
    private volatile Func<byte[]?>? _encoded;

    /// <summary>A blank (transparent) texture of the given size.</summary>
    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    private Texture(string name, int width, int height, byte[]? pixels, Func<byte[]?>? encoded)
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
        _encoded = encoded;
    }

    /// <summary>RGBA bytes, top row first, Width * Height * 4 of them.</summary>
    public ReadOnlySpan<byte> Pixels => PixelData;

    private byte[] PixelData
    {
        get
        {
            if (_encoded is not null) Materialize();
            return _pixels!;
        }
    }

    void IDeferredAsset.Materialize() => Materialize();

    /// <summary>Decodes the pixels of a texture loaded from a bundle now; an image that does not decode leaves the
    /// texture transparent, with an error entry naming it.</summary>
    private void Materialize()
    {
        lock (DeferredAssets.Gate)
        {
            var read = _encoded;
            if (read is null) return;
            var encoded = read();
            ImageResult? image = null;
            string problem = "";
            if (encoded is not null && TryDecode(encoded, out image, out problem))
            {
                Width = image!.Width;
                Height = image.Height;
                _pixels = image.Data;
            }
            else
            {
                if (encoded is not null) EngineLog.Write(EngineEvents.ImageUndecodable, $"'{Name}'", problem);
                _pixels = new byte[Width * Height * 4];
            }
            _encoded = null;
        }
    }

    /// <summary>Increases with every Apply or LoadImage; backends re-upload when it changes.</summary>
    public int Revision { get; private set; }

    /// <summary>Decodes a PNG or JPEG file's bytes into a new texture; null (with an error entry) when they are not an image.</summary>
    public static Texture? Decode(string name, byte[] encoded)
    {
        var tex = new Texture(1, 1) { Name = name };
        return tex.LoadImage(encoded) ? tex : null;
    }

    /// <summary>Replaces size and pixels by the decoded PNG or JPEG; false (with an error entry) when undecodable.</summary>
    public bool LoadImage(byte[] encoded)
    {
        if (!TryDecode(encoded, out var image, out var problem))
        {
            EngineLog.Write(EngineEvents.ImageUndecodable, $"'{Name}'", problem);
            return false;
        }
        _encoded = null;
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

    internal static Texture FromDecoded(string name, ImageResult image) => new(name, image.Width, image.Height, image.Data, null);

    /// <summary>A texture of the size an image header gives, whose pixels <paramref name="read"/> provides when first needed (null when
    /// the file cannot be read: the reader has said why).</summary>
    internal static Texture Deferred(string name, int width, int height, Func<byte[]?> read) => new(name, width, height, null, read);

    /// <summary>Width and height from an image file's header, without decoding it.</summary>
    internal static bool TryReadSize(byte[] head, out int width, out int height)
    {
        width = height = 0;
        try
        {
            if (ImageInfo.FromStream(new MemoryStream(head, writable: false)) is not { } info) return false;
            (width, height) = (info.Width, info.Height);
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>Colour of pixel (x, y), y counted from the bottom row.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        var p = PixelData;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Sets pixel (x, y), y counted from the bottom row; call Apply when done.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        var p = PixelData;
        p[i] = ToByte(c.r); p[i + 1] = ToByte(c.g); p[i + 2] = ToByte(c.b); p[i + 3] = ToByte(c.a);
    }

    /// <summary>Sets every pixel from colours ordered bottom row first, left to right; call Apply when done.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} colours, got {colors.Length}", nameof(colors));
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, colors[y * Width + x]);
    }

    /// <summary>Publishes pixel changes to drawing backends.</summary>
    public void Apply() => Revision++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        return ((Height - 1 - y) * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
