// One finger on the screen, as the input state reports it for the current frame.
namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    /// Identifies the finger for as long as it touches.
    public int FingerId;
    /// Position in screen pixels, origin at the lower-left corner.
    public Vector2 Position;
    /// Movement since the last frame, in pixels.
    public Vector2 DeltaPosition;
    /// What the finger did this frame.
    public TouchPhase Phase;
    /// Number of quick taps in a row.
    public int TapCount;
}
