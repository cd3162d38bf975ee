// An off-screen image the size of the screen (or any size): the camera renders into one when post
// effects are attached, and each effect writes its destination from its source.
namespace Engine.Rendering;

public sealed class RenderTexture
{
    /// <summary>Builds a render texture of the given pixel size.</summary>
    public RenderTexture(int width, int height) { Width = width; Height = height; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>True once released; backends free its GPU memory at their next frame.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Gives the image up; it must not be drawn to or from afterwards.</summary>
    public void Release() => IsReleased = true;
}
