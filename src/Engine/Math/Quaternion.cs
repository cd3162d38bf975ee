// Rotation as a unit quaternion. Euler angles are degrees applied about z, then x, then y, the order
// in which 2D content (rotations about z) stays independent of the other two axes.
namespace Engine;

public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    /// <summary>Builds a quaternion from its raw components.</summary>
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion Identity => new(0, 0, 0, 1);

    /// <summary>Rotation of <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
        => From(System.Numerics.Quaternion.CreateFromAxisAngle(axis.Normalized.ToNumerics(), angle * MathF.PI / 180f));

    /// <summary>Rotation from Euler angles in degrees (z first, then x, then y).</summary>
    public static Quaternion Euler(float x, float y, float z) => AngleAxis(y, Vector3.Up) * AngleAxis(x, Vector3.Right) * AngleAxis(z, Vector3.Forward);
    /// <summary>Rotation from Euler angles in degrees.</summary>
    public static Quaternion Euler(Vector3 angles) => Euler(angles.x, angles.y, angles.z);

    /// <summary>Euler angles in degrees, each in 0..360.</summary>
    public readonly Vector3 EulerAngles
    {
        get
        {
            // Inverse of Y * X * Z: read the rotated basis back out of the rotation matrix.
            var m = System.Numerics.Matrix4x4.CreateFromQuaternion(ToNumerics());
            // Row-vector convention: row i is the image of basis vector i.
            float sx = Math.Clamp(-m.M32, -1f, 1f);
            float ax = MathF.Asin(sx);
            float ay, az;
            if (MathF.Abs(sx) < 0.9999f)
            {
                ay = MathF.Atan2(m.M31, m.M33);
                az = MathF.Atan2(m.M12, m.M22);
            }
            else
            {
                ay = MathF.Atan2(-m.M13, m.M11);
                az = 0;
            }
            return new Vector3(Wrap(ax), Wrap(ay), Wrap(az));
        }
    }

    private static float Wrap(float radians)
    {
        float deg = radians * 180f / MathF.PI;
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 359.9995f) deg = 0;
        return deg;
    }

    /// <summary>The opposite rotation.</summary>
    public readonly Quaternion Inverse => From(System.Numerics.Quaternion.Inverse(ToNumerics()));

    /// <summary>Composition: rotating by <paramref name="b"/> first, then by <paramref name="a"/>.</summary>
    public static Quaternion operator *(Quaternion a, Quaternion b)
        => From(System.Numerics.Quaternion.Concatenate(b.ToNumerics(), a.ToNumerics()));

    /// <summary>Rotates a vector.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v) => Vector3.From(System.Numerics.Vector3.Transform(v.ToNumerics(), q.ToNumerics()));

    /// <summary>Spherical interpolation, t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => From(System.Numerics.Quaternion.Slerp(a.ToNumerics(), b.ToNumerics(), Math.Clamp(t, 0, 1)));

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * 180f / MathF.PI;
    }

    internal readonly System.Numerics.Quaternion ToNumerics() => new(x, y, z, w);
    internal static Quaternion From(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool operator ==(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && this == q;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###}, {z:0.###}, {w:0.###})");
}
