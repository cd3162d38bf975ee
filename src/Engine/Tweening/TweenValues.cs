// The value kinds a tweener interpolates. Interpolation is unclamped, so curves that overshoot (elastic, back)
// carry the value past its ends; the methods are static so the tweener's generic code compiles to direct calls.
namespace Engine.Tweening;

/// <summary>Arithmetic a tweener needs of its value kind.</summary>
internal interface ITweenValue<T> where T : struct
{
    /// <summary>The value at <paramref name="t"/> from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1), unclamped.</summary>
    static abstract T Lerp(T a, T b, float t);
    /// <summary><paramref name="value"/> moved by <paramref name="offset"/>.</summary>
    static abstract T Add(T value, T offset);
    /// <summary>The offset that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    static abstract T Subtract(T to, T from);
    /// <summary><paramref name="offset"/> applied <paramref name="times"/> times, for incremental loops.</summary>
    static abstract T Repeat(T offset, long times);
}

internal struct FloatValue : ITweenValue<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float value, float offset) => value + offset;
    public static float Subtract(float to, float from) => to - from;
    public static float Repeat(float offset, long times) => offset * times;
}

/// <summary>Whole numbers, rounded to the nearest (halves away from zero).</summary>
internal struct IntValue : ITweenValue<int>
{
    public static int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
    public static int Add(int value, int offset) => unchecked(value + offset);
    public static int Subtract(int to, int from) => unchecked(to - from);
    public static int Repeat(int offset, long times) => unchecked((int)(offset * times));
}

internal struct Vector2Value : ITweenValue<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 Add(Vector2 value, Vector2 offset) => value + offset;
    public static Vector2 Subtract(Vector2 to, Vector2 from) => to - from;
    public static Vector2 Repeat(Vector2 offset, long times) => offset * times;
}

internal struct Vector3Value : ITweenValue<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 Add(Vector3 value, Vector3 offset) => value + offset;
    public static Vector3 Subtract(Vector3 to, Vector3 from) => to - from;
    public static Vector3 Repeat(Vector3 offset, long times) => offset * times;
}

internal struct Vector4Value : ITweenValue<Vector4>
{
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);
    public static Vector4 Add(Vector4 v, Vector4 o) => new(v.x + o.x, v.y + o.y, v.z + o.z, v.w + o.w);
    public static Vector4 Subtract(Vector4 to, Vector4 from) => new(to.x - from.x, to.y - from.y, to.z - from.z, to.w - from.w);
    public static Vector4 Repeat(Vector4 o, long times) => new(o.x * times, o.y * times, o.z * times, o.w * times);
}

internal struct ColorValue : ITweenValue<Color>
{
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    public static Color Add(Color v, Color o) => new(v.r + o.r, v.g + o.g, v.b + o.b, v.a + o.a);
    public static Color Subtract(Color to, Color from) => new(to.r - from.r, to.g - from.g, to.b - from.b, to.a - from.a);
    public static Color Repeat(Color o, long times) => new(o.r * times, o.g * times, o.b * times, o.a * times);
}

/// <summary>Rotations: the shortest arc between two orientations; offsets are rotations applied after the value
/// (about the world axes).</summary>
internal struct QuaternionValue : ITweenValue<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        float dot = a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
        if (dot < 0) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); dot = -dot; }
        float wa, wb;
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
        return len > 1e-6f ? new Quaternion(q.x / len, q.y / len, q.z / len, q.w / len) : a;
    }

    public static Quaternion Add(Quaternion value, Quaternion offset) => offset * value;
    public static Quaternion Subtract(Quaternion to, Quaternion from) => to * from.Inverse;

    public static Quaternion Repeat(Quaternion offset, long times)
    {
        // Scale the rotation angle about the offset's own axis.
        float w = Math.Clamp(offset.w, -1f, 1f);
        float half = MathF.Acos(w);
        float sin = MathF.Sin(half);
        if (MathF.Abs(sin) < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(offset.x / sin, offset.y / sin, offset.z / sin);
        return Quaternion.AngleAxis((float)(2 * half * times * 180 / Math.PI), axis);
    }
}
