// The showcase's art, drawn in code so it needs no files: one 256 x 128 sprite atlas (rounded
// panel, outline, circle, soft glow, pill) and a short sound. Shapes are anti-aliased by coverage.
using Engine;

namespace Pelmora.App.Showcase;

/// <summary>
/// Paints six 64 x 64 cells into one pixel array, uploads it, then cuts a sprite from each cell, so
/// each Paint offset must match the origin of its sprite's Rect. The shapes are white with their
/// coverage in alpha, which lets the scene tint them with any colour.
/// </summary>
internal sealed class ShowcaseArt
{
    public Texture Atlas { get; }
    public Sprite Panel { get; }
    public Sprite Outline { get; }
    public Sprite Circle { get; }
    public Sprite Glow { get; }
    public Sprite Pill { get; }
    public Sprite Sparkle { get; }
    public AudioClip Chime { get; }

    public ShowcaseArt()
    {
        Atlas = new Texture(256, 128) { Name = "showcase-atlas" };
        var px = new Color[256 * 128];
        Paint(px, 0, 0, (x, y) => RoundedRect(x, y, 64, 64, 14));
        // A ring 2 pixels wide: inside the outer shape and outside a copy inset by 2. At (1, 32)
        // the outer gives 1 and the inner 0, so the result is 1; at the centre both give 1, so it
        // is 0.
        Paint(px, 64, 0, (x, y) => MathF.Min(RoundedRect(x, y, 64, 64, 14), 1 - RoundedRect(x - 2, y - 2, 60, 60, 12)));
        Paint(px, 128, 0, (x, y) => Disc(x, y, 32, 32, 31));
        // Squaring the falloff softens the rim: halfway out, at 16 pixels, alpha is 0.25.
        Paint(px, 192, 0, (x, y) => { float d = MathF.Sqrt((x - 32) * (x - 32) + (y - 32) * (y - 32)) / 32; return MathF.Pow(Math.Clamp(1 - d, 0, 1), 2); });
        Paint(px, 0, 64, (x, y) => RoundedRect(x, y, 64, 64, 32));
        Paint(px, 64, 64, (x, y) =>
        {
            // Four-pointed star with a bright centre.
            float dx = MathF.Abs(x - 32) / 32, dy = MathF.Abs(y - 32) / 32;
            // The square roots pull the shape in between its points. At half radius along an axis
            // this gives about 0.36, or 0.8 after the gain; at half radius on both axes it is
            // clamped to 0.
            float star = Math.Clamp(1 - (MathF.Sqrt(dx) + MathF.Sqrt(dy)) * 0.9f, 0, 1);
            return Math.Clamp(star * 2.2f, 0, 1);
        });
        Atlas.SetPixels(px);
        Atlas.Apply();
        // The border of 20 exceeds the corner radius of 14, so slicing keeps the curves out of the
        // stretched middle.
        Panel = Sprite.Create(Atlas, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(20, 20, 20, 20));
        Outline = Sprite.Create(Atlas, new Rect(64, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(20, 20, 20, 20));
        Circle = Sprite.Create(Atlas, new Rect(128, 0, 64, 64), new Vector2(0.5f, 0.5f));
        Glow = Sprite.Create(Atlas, new Rect(192, 0, 64, 64), new Vector2(0.5f, 0.5f));
        Pill = Sprite.Create(Atlas, new Rect(0, 64, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(31, 31, 31, 31));
        Sparkle = Sprite.Create(Atlas, new Rect(64, 64, 64, 64), new Vector2(0.5f, 0.5f));
        Chime = MakeChime();
    }

    private static void Paint(Color[] px, int ox, int oy, Func<float, float, float> coverage)
    {
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Four samples per pixel smooth the edges.
                float a = 0;
                // The two bits of s choose offsets of 0.25 or 0.75 on each axis; an edge pixel
                // with two samples inside gets alpha 0.5.
                for (int s = 0; s < 4; s++) a += coverage(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1));
                px[(oy + y) * 256 + ox + x] = new Color(1, 1, 1, Math.Clamp(a / 4, 0, 1));
            }
    }

    private static float RoundedRect(float x, float y, float w, float h, float r)
    {
        if (x < 0 || y < 0 || x > w || y > h) return 0;
        // Takes the nearest point of the rectangle inset by r, so only corners are rounded: (1, 1)
        // with r 14 is about 18.4 from (14, 14) and falls outside. r must not exceed half of
        // either side, or Math.Clamp throws.
        float cx = Math.Clamp(x, r, w - r), cy = Math.Clamp(y, r, h - r);
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return d <= r ? 1 : 0;
    }

    private static float Disc(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r ? 1 : 0;

    // Two bell-like partials with a quick decay: a pleasant, short confirmation sound.
    private static AudioClip MakeChime()
    {
        const int rate = 44100;
        // 26,460 samples, which is 0.6 seconds.
        var samples = new float[rate * 6 / 10];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            // A rise over the first 5 ms avoids a click at the start, and the decay is down to
            // about 1.5% at the end. The partials' weights add up to 0.87, so samples stay within
            // -1 to 1.
            float env = MathF.Exp(-t * 7) * Math.Min(1, t * 200);
            samples[i] = env * (0.5f * MathF.Sin(2 * MathF.PI * 880 * t) + 0.25f * MathF.Sin(2 * MathF.PI * 1320 * t) + 0.12f * MathF.Sin(2 * MathF.PI * 1760 * t));
        }
        return AudioClip.Create("chime", 1, rate, samples);
    }
}
