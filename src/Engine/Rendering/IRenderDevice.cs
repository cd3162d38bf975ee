// The drawing seam between the engine and a backend: the engine builds draw lists and says where
// they go; the backend turns them into GPU work (raylib) or only counts them (null backend).
namespace Engine.Rendering;

public interface IRenderDevice
{
    /// <summary>Current drawable width in pixels.</summary>
    int Width { get; }
    /// <summary>Current drawable height in pixels.</summary>
    int Height { get; }
    /// <summary>Draw calls issued during the last finished frame.</summary>
    int DrawCalls { get; }

    /// <summary>Starts a frame on the screen, cleared to <paramref name="clear"/>.</summary>
    void BeginFrame(Color clear);
    /// <summary>Sends later Draw calls to <paramref name="target"/> (null: the screen), clearing a render texture to <paramref name="clear"/>.</summary>
    void SetTarget(RenderTexture? target, Color clear);
    /// <summary>Draws a list into the current target.</summary>
    void Draw(DrawList list);
    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen) through <paramref name="material"/>.</summary>
    void Blit(RenderTexture source, RenderTexture? destination, Material? material);
    /// <summary>Saves what the frame shows so far to a PNG file; false when nothing could be read.</summary>
    bool CaptureScreenshot(string path);
    /// <summary>Ends the frame and shows it.</summary>
    void EndFrame();
}
