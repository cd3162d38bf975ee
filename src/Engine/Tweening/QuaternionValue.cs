/*
 * Blends, composes and scales rotations held as quaternions, using arithmetic alone and keeping no
 * state.
 */
namespace Engine.Tweening;

/// <summary>Rotations: the shortest arc between two orientations; offsets are rotations applied after the value
/// (about the world axes).</summary>
internal struct QuaternionValue : ITweenValue<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        float dot = a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
        // A quaternion and its negation are the same orientation, so flipping b here keeps the
        // blend on the shorter arc.
        if (dot < 0) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); dot = -dot; }
        float wa, wb;
        // Below about 1.8 degrees of theta the sine nears zero and the division would lose
        // precision, so plain linear weights serve.
        if (dot > 0.9995f) { wa = 1 - t; wb = t; }
        else
        {
            float theta = MathF.Acos(Math.Min(dot, 1f));
            float sin = MathF.Sin(theta);
            wa = MathF.Sin((1 - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        var q = new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
        float len = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        // Linear weights shorten the result, so it is scaled back to unit length.
        return len > 1e-6f ? new Quaternion(q.x / len, q.y / len, q.z / len, q.w / len) : a;
    }

    public static Quaternion Add(Quaternion value, Quaternion offset) => offset * value;
    /// <summary>
    /// Inverse of Add: Add(from, Subtract(to, from)) gives to for unit quaternions.
    /// </summary>
    public static Quaternion Subtract(Quaternion to, Quaternion from) => to * from.Inverse;

    public static Quaternion Repeat(Quaternion offset, long times)
    {
        // Scale the rotation angle about the offset's own axis.
        float w = Math.Clamp(offset.w, -1f, 1f);
        float half = MathF.Acos(w);
        float sin = MathF.Sin(half);
        // Without a rotation there is no axis to divide out.
        if (MathF.Abs(sin) < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(offset.x / sin, offset.y / sin, offset.z / sin);
        // A 90 degree offset repeated 3 times gives 270 degrees.
        return Quaternion.AngleAxis((float)(2 * half * times * 180 / Math.PI), axis);
    }
}
