// The seam between the frame loop and whatever shows the game (a window, or nothing when headless).
// The loop calls PollInput at the start of every frame and Present once the frame's updates are done.
namespace Engine;

public interface IPresentationBackend
{
    /// <summary>Start of a frame: report input (InputState.Press/Release/SetTouches...), the screen size
    /// (Screen.SetSize) and window events (Application.SetFocused/SetPaused).</summary>
    void PollInput();

    /// <summary>After late updates and deferred destruction: draw the frame and play what must be heard.</summary>
    void Present();

    /// <summary>True once the user asked to close the window; a real-time run then ends.</summary>
    bool CloseRequested { get; }
}
