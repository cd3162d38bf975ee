// QR codes as sprites: the text is encoded by QRCoder into a module matrix, which is drawn dark on light
// into a 256 × 256 texture with a quiet zone of one module, each module a whole number of pixels and the
// code centred. A text too long for the largest code is a clear error for the calling script.
using Engine;
using QRCoder;

/// <summary>Makes QR code sprites for scripts (seen there as CreateQRCode).</summary>
public static class PelmoraFrame_CreateQRCode
{
    /// <summary>Side of the sprite's texture, in pixels.</summary>
    public const int Size = 256;
    /// <summary>Light modules around the code.</summary>
    public const int QuietZone = 1;

    private static readonly Color s_dark = new(0, 0, 0, 1), s_light = new(1, 1, 1, 1);

    /// <summary>A 256 × 256 sprite of the QR code for <paramref name="qrCodeStr"/>, pivot at the centre; null gives a blank one.</summary>
    public static Sprite createQRCode(string? qrCodeStr)
    {
        var texture = new Texture(Size, Size) { Name = "QR code" };
        if (qrCodeStr != null)
        {
            texture.SetPixels(Encode(qrCodeStr, Size, Size));
            texture.Apply();
        }
        return Sprite.Create(texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The pixel colours of the code for <paramref name="textForEncoding"/>, bottom row first.</summary>
    public static Color[] Encode(string textForEncoding, int width, int height)
    {
        var modules = Modules(textForEncoding);
        int n = modules.GetLength(0);
        int cell = Math.Max(1, Math.Min(width, height) / n);
        int left = (width - n * cell) / 2, top = (height - n * cell) / 2;
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int mx = (x - left) / cell, my = (height - 1 - y - top) / cell;
                bool dark = x >= left && y < height - top && mx < n && my >= 0 && my < n && modules[my, mx];
                pixels[y * width + x] = dark ? s_dark : s_light;
            }
        return pixels;
    }

    /// <summary>The code's modules with the quiet zone, row 0 at the top; true is dark.</summary>
    public static bool[,] Modules(string text)
    {
        QRCodeData data;
        try
        {
            // Error correction L: the most text per code, as common encoders do by default.
            using var generator = new QRCodeGenerator();
            data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.L);
        }
        catch (QRCoder.Exceptions.DataTooLongException)
        {
            throw new ArgumentException($"QR: the text is too long for a QR code ({System.Text.Encoding.UTF8.GetByteCount(text)} bytes; the largest code holds 2953)");
        }
        using (data)
        {
            // QRCoder's matrix carries a quiet zone of four modules; keep one.
            const int Own = 4;
            var matrix = data.ModuleMatrix;
            int n = matrix.Count - 2 * (Own - QuietZone);
            var modules = new bool[n, n];
            for (int r = 0; r < n; r++)
                for (int c = 0; c < n; c++)
                    modules[r, c] = matrix[r + Own - QuietZone][c + Own - QuietZone];
            return modules;
        }
    }
}
