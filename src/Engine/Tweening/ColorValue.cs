// Colours as a tweener interpolates them: per channel, unclamped, static so the tweener's generic code calls it directly.
namespace Engine.Tweening;

internal struct ColorValue : ITweenValue<Color>
{
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    public static Color Add(Color v, Color o) => new(v.r + o.r, v.g + o.g, v.b + o.b, v.a + o.a);
    public static Color Subtract(Color to, Color from) => new(to.r - from.r, to.g - from.g, to.b - from.b, to.a - from.a);
    public static Color Repeat(Color o, long times) => new(o.r * times, o.g * times, o.b * times, o.a * times);
}
