// The nine anchor points of a box, numbered row by row from the upper left (0) to the lower right (8).
// Text alignment and layout groups' child alignment both use them.
namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>Helpers that turn an anchor into fractions of a box.</summary>
public static class TextAnchorExtensions
{
    /// <summary>Horizontal fraction: 0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;
    /// <summary>Vertical fraction measured upwards: 1 upper, 0.5 middle, 0 lower.</summary>
    public static float Vertical(this TextAnchor a) => 1f - ((int)a / 3) * 0.5f;
    /// <summary>The anchor as a pivot (x rightwards, y upwards).</summary>
    public static Vector2 Pivot(this TextAnchor a) => new(a.Horizontal(), a.Vertical());
}
