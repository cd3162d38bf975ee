namespace Engine.UI;

/// <summary>Padding inside a layout group, in canvas units. A value, so copies of a group never share it.</summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;

    /// <summary>Builds padding from its four sides.</summary>
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    /// <summary>Left + right.</summary>
    public int Horizontal => Left + Right;
    /// <summary>Top + bottom.</summary>
    public int Vertical => Top + Bottom;
}
