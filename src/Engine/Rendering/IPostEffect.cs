// The post-effect hook: a component on a camera's object that implements IPostEffect receives the
// camera's rendered image and writes the destination, usually through Graphics.Blit with a material.
namespace Engine.Rendering;

public interface IPostEffect
{
    /// <summary>Writes <paramref name="destination"/> (null: the screen) from the rendered <paramref name="source"/>.</summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
