// The drawing seam between the engine and a backend: the engine builds draw lists and says where
// they go; the backend turns them into GPU work (raylib) or only counts them (null backend).
namespace Engine.Rendering;

public interface IRenderDevice
{
    /// Current drawable width in pixels.
    int Width { get; }
    /// Current drawable height in pixels.
    int Height { get; }
    /// Draw calls issued during the last finished frame.
    int DrawCalls { get; }

    /// Starts a frame on the screen, cleared to `clear`.
    void BeginFrame(Color clear);
    /// Sends later Draw calls to `target` (null: the screen), clearing a render texture to `clear`.
    void SetTarget(RenderTexture? target, Color clear);
    /// Draws a list into the current target.
    void Draw(DrawList list);
    /// Copies `source` over the whole of `destination` (null: the screen) through `material`.
    void Blit(RenderTexture source, RenderTexture? destination, Material? material);
    /// Saves what the frame shows so far to a PNG file; false when nothing could be read.
    bool CaptureScreenshot(string path);
    /// Ends the frame and shows it.
    void EndFrame();
}
