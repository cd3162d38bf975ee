// The post-effect hook: a component on a camera's object that implements IPostEffect receives the
// camera's rendered image and writes the destination, usually through Graphics.Blit with a material.
namespace Engine.Rendering;

public static class Graphics
{
    /// <summary>The device of the frame being drawn; set by the frame renderer.</summary>
    public static IRenderDevice? Device { get; internal set; }

    /// <summary>Copies <paramref name="source"/> to <paramref name="destination"/> (null: the screen) through <paramref name="material"/> (null: a plain copy).</summary>
    public static void Blit(RenderTexture source, RenderTexture? destination, Material? material = null)
        => (Device ?? throw new InvalidOperationException("Blit is only possible while a frame is drawn")).Blit(source, destination, material);
}
