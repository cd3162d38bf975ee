
namespace Engine.UI;

/// <summary>The colours of the four control states, multiplied into the target graphic, and the fade time.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;
    public float FadeDuration;

    /// <summary>White normal, slightly darker highlighted and pressed, half-transparent grey disabled; 0.1 s fades.</summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        FadeDuration = 0.1f,
    };
}
