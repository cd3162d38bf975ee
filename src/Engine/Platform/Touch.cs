// One finger on the screen, as the input state reports it for the current frame.
namespace Engine;

public struct Touch
{
    /// <summary>Identifies the finger for as long as it touches.</summary>
    public int FingerId;
    /// <summary>Position in screen pixels, origin at the lower-left corner.</summary>
    public Vector2 Position;
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 DeltaPosition;
    /// <summary>What the finger did this frame.</summary>
    public TouchPhase Phase;
    /// <summary>Number of quick taps in a row.</summary>
    public int TapCount;
}
