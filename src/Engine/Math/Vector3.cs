// Three-component vector for positions, Euler angles and scales.
namespace Engine;

/// <summary>
/// Holds three floats as a mutable value type, so copies are independent and the operators return
/// new vectors instead of changing their operands. Normalized, Distance and Lerp are built from
/// those operators and Magnitude. Quaternion takes its Euler axes from Right, Up and Forward, and
/// passes vectors through ToNumerics and From so that System.Numerics does the rotation.
/// </summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    /// <summary>Builds a vector from its three components.</summary>
    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    public static Vector3 Zero => new(0, 0, 0);
    public static Vector3 One => new(1, 1, 1);
    public static Vector3 Up => new(0, 1, 0);
    public static Vector3 Right => new(1, 0, 0);
    public static Vector3 Forward => new(0, 0, 1);

    /// <summary>Length of the vector.</summary>
    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);
    /// <summary>The vector scaled to length 1 (zero stays zero).</summary>
    public readonly Vector3 Normalized { get { var m = Magnitude; return m > 1e-6f ? this / m : Zero; } }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    /// <summary>
    /// Float division does not throw: a zero d gives infinities or NaN, so Normalized tests the
    /// length before dividing.
    /// </summary>
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// Exact comparison with no tolerance: results that differ by rounding are unequal, and a NaN
    /// component makes a vector unequal even to itself.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Perpendicular to both inputs; swapping them flips the sign. Right by Up gives (0, 0, 1 * 1 -
    /// 0 * 0), which is Forward, and parallel inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    /// <summary>Distance between two points.</summary>
    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;
    /// <summary>Linear interpolation, t clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Math.Clamp(t, 0, 1); return a + (b - a) * t; }

    internal readonly System.Numerics.Vector3 ToNumerics() => new(x, y, z);
    internal static Vector3 From(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public readonly bool Equals(Vector3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    /// <summary>
    /// Rounds to two decimals, so 0.001 prints as 0 and unequal vectors can print alike.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.##}, {y:0.##}, {z:0.##})");
}
