// 2D vectors as a tweener interpolates them: per component, unclamped.
namespace Engine.Tweening;

internal struct Vector2Value : ITweenValue<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 Add(Vector2 value, Vector2 offset) => value + offset;
    public static Vector2 Subtract(Vector2 to, Vector2 from) => to - from;
    public static Vector2 Repeat(Vector2 offset, long times) => offset * times;
}
