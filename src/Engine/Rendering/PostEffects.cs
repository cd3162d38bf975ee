// The post-effect hook: a component on a camera's object that implements IPostEffect receives the
// camera's rendered image and writes the destination, usually through Graphics.Blit with a material.
namespace Engine.Rendering;

public interface IPostEffect
{
    /// Writes `destination` (null: the screen) from the rendered `source`.
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

public static class Graphics
{
    /// The device of the frame being drawn; set by the frame renderer.
    public static IRenderDevice? Device { get; internal set; }

    /// Copies `source` to `destination` (null: the screen) through `material` (null: a plain copy).
    public static void Blit(RenderTexture source, RenderTexture? destination, Material? material = null)
        => (Device ?? throw new InvalidOperationException("Blit is only possible while a frame is drawn")).Blit(source, destination, material);
}
