// The headless presentation backend: the same frame loop, canvas layout, meshes and batches as the
// window, drawn on a device that only counts; no window, no sound, no input device: tests and the
// --headless runs feed InputState themselves, or queue events in Input as a device would between frames.
namespace Engine.Rendering;

public sealed class NullBackend : IPresentationBackend
{
    /// <summary>Builds a backend with a screen of the given size.</summary>
    public NullBackend(int width = 1280, int height = 720) { Device = new NullRenderDevice(width, height); }

    /// <summary>The counting device.</summary>
    public NullRenderDevice Device { get; }

    /// <summary>Events for the next frame, handed to InputState in order when it starts.</summary>
    public InputQueue Input { get; } = new();

    public bool CloseRequested => false;

    public void PollInput()
    {
        Screen.SetSize(Device.Width, Device.Height);
        Input.Drain();
    }

    public void Present() => FrameRenderer.Render(Device);
}
