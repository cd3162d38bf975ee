// The value kinds a tweener interpolates. Interpolation is unclamped, so curves that overshoot (elastic, back)
// carry the value past its ends; the methods are static so the tweener's generic code compiles to direct calls.
namespace Engine.Tweening;

internal struct Vector3Value : ITweenValue<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 Add(Vector3 value, Vector3 offset) => value + offset;
    public static Vector3 Subtract(Vector3 to, Vector3 from) => to - from;
    public static Vector3 Repeat(Vector3 offset, long times) => offset * times;
}
