// The headless backend with scripted input: steps queued by a test (or the lua command's input API) run at
// the start of later frames, one step per frame, so a press and its release land in two frames as a
// player's would.
namespace Engine.Rendering;

public sealed class ScriptedBackend : IPresentationBackend
{
    private readonly NullBackend _screen;

    /// <summary>Builds a backend with a screen of the given size.</summary>
    public ScriptedBackend(int width = 1280, int height = 720) { _screen = new NullBackend(width, height); }

    /// <summary>The queued input steps.</summary>
    public InputSteps Steps { get; } = new();

    /// <summary>Queues an input step for the start of a later frame (the next one with no earlier step waiting).</summary>
    public void Then(Action step) => Steps.Then(step);

    /// <summary>Number of steps still waiting for their frame.</summary>
    public int Pending => Steps.Pending;

    /// <summary>Changes the screen's size from the next frame on, as a resized window does.</summary>
    public void Resize(int width, int height)
    {
        _screen.Device.Width = width;
        _screen.Device.Height = height;
    }

    public bool CloseRequested => false;

    public void PollInput()
    {
        _screen.PollInput();
        Steps.RunNext();
    }

    public void Present() => _screen.Present();
}
