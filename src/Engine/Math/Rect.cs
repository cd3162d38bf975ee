// Axis-aligned rectangle: x and y are the minimum corner, width and height extend towards positive axes.
namespace Engine;

public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    /// <summary>Builds a rectangle from its minimum corner and size.</summary>
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    /// <summary>Minimum corner.</summary>
    public readonly Vector2 Min => new(x, y);
    /// <summary>Maximum corner.</summary>
    public readonly Vector2 Max => new(x + width, y + height);
    /// <summary>Width and height.</summary>
    public readonly Vector2 Size => new(width, height);
    /// <summary>Centre point.</summary>
    public readonly Vector2 Center => new(x + width / 2, y + height / 2);

    /// <summary>True when the point lies inside or on the edge.</summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x <= x + width && p.y >= y && p.y <= y + height;

    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);

    public readonly bool Equals(Rect other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Rect r && this == r;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
}
