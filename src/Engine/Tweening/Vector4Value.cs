// 4D vectors as a tweener interpolates them: per component, unclamped.
namespace Engine.Tweening;

internal struct Vector4Value : ITweenValue<Vector4>
{
    /// <summary>
    /// With a component going from 2 to 6, t = 1.25 gives 7.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);
    public static Vector4 Add(Vector4 v, Vector4 o) => new(v.x + o.x, v.y + o.y, v.z + o.z, v.w + o.w);
    public static Vector4 Subtract(Vector4 to, Vector4 from) => new(to.x - from.x, to.y - from.y, to.z - from.z, to.w - from.w);
    /// <summary>
    /// Incremental loops add this to the interpolated value: from 2 to 5 the offset is 3, so loop 2
    /// adds 6 and runs from 8 to 11.
    /// </summary>
    public static Vector4 Repeat(Vector4 o, long times) => new(o.x * times, o.y * times, o.z * times, o.w * times);
}
