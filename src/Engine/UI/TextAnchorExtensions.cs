namespace Engine.UI;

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
