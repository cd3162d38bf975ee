// An off-screen image the size of the screen (or any size): the camera renders into one when post
// effects are attached, and each effect writes its destination from its source.
namespace Engine.Rendering;

public sealed class RenderTexture
{
    /// Builds a render texture of the given pixel size.
    public RenderTexture(int width, int height) { Width = width; Height = height; }

    /// Width in pixels.
    public int Width { get; }
    /// Height in pixels.
    public int Height { get; }

    /// True once released; backends free its GPU memory at their next frame.
    public bool IsReleased { get; private set; }

    /// Gives the image up; it must not be drawn to or from afterwards.
    public void Release() => IsReleased = true;
}
