// Four-component vector, used for sprite borders and shader parameters.
namespace Engine;

/// <summary>
/// Holds four floats as a mutable value type, with both operators and both Equals overloads resting
/// on one exact, component-wise comparison.
/// </summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x;
    public float y;
    public float z;
    public float w;

    /// <summary>Builds a vector from its four components.</summary>
    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Vector4 Zero => new(0, 0, 0, 0);

    /// <summary>
    /// No tolerance: 0.1f + 0.2f may differ from a stored 0.3f, and a NaN component makes a vector
    /// unequal even to itself.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    public readonly bool Equals(Vector4 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector4 v && this == v;
    /// <summary>
    /// Hashes the same four fields that == compares, so changing one while the vector is a
    /// dictionary key loses the entry.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    /// <summary>
    /// Rounds to two decimals, so unequal vectors can print alike: 1.001 and 1 both give "1".
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.##}, {y:0.##}, {z:0.##}, {w:0.##})");
}
