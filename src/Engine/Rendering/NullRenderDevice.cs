// The headless drawing backend: keeps the screen size, counts draw calls as a GPU backend would
// (one per command), and draws nothing.
namespace Engine.Rendering;

public sealed class NullRenderDevice : IRenderDevice
{
    private int _calls;

    /// <summary>Builds a device of the given screen size.</summary>
    public NullRenderDevice(int width, int height) { Width = width; Height = height; }

    public int Width { get; set; }
    public int Height { get; set; }
    public int DrawCalls { get; private set; }

    public void BeginFrame(Color clear) => _calls = 0;
    public void SetTarget(RenderTexture? target, Color clear) { }
    public void Draw(DrawList list) => _calls += list.Commands.Count;
    public void Blit(RenderTexture source, RenderTexture? destination, Material? material) => _calls++;
    /// <summary>Headless frames have no pixels to save.</summary>
    public bool CaptureScreenshot(string path) => false;
    public void EndFrame() => DrawCalls = _calls;
}
