namespace Engine.UI;

/// <summary>How a screen of another shape than the reference is met when scaling with the screen size.</summary>
public enum ScreenMatchMode
{
    /// <summary>Follow the width, the height or a blend of both (MatchWidthOrHeight).</summary>
    MatchWidthOrHeight = 0,
    /// <summary>The smaller factor of the two: the whole reference area stays on screen, the canvas grows in the other direction.</summary>
    Expand = 1,
}
