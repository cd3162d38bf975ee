// A sprite: a rectangle of a texture (pixels, origin at the texture's lower-left corner) with a pivot,
// a pixels-per-unit scale and an optional nine-slice border.
namespace Engine;

public sealed class Sprite : EngineObject
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    /// <summary>Makes a sprite of a part of a texture; <paramref name="pivot"/> is a fraction of the rectangle.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.x < 0 || rect.y < 0 || rect.x + rect.width > texture.Width || rect.y + rect.height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is outside the {texture.Width}x{texture.Height} texture");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>A sprite of the whole texture with its pivot at the centre.</summary>
    public static Sprite Whole(Texture texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>The texture the sprite shows part of.</summary>
    public Texture Texture { get; }
    /// <summary>The part shown, in texture pixels from the lower-left corner.</summary>
    public Rect Rect { get; }
    /// <summary>The sprite's origin, as a fraction of its rectangle.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
}
