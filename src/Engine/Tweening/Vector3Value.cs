// 3D vectors as a tweener interpolates them: per component, unclamped.
namespace Engine.Tweening;

internal struct Vector3Value : ITweenValue<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 Add(Vector3 value, Vector3 offset) => value + offset;
    public static Vector3 Subtract(Vector3 to, Vector3 from) => to - from;
    public static Vector3 Repeat(Vector3 offset, long times) => offset * times;
}
