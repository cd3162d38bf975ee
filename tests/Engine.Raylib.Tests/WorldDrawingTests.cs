// World drawing in a real window: a camera's sprites, then a post effect that rewrites the whole
// image through a material of our own shader.
using Engine.Rendering;

namespace Engine.Raylib.Tests;

public class WorldDrawingTests
{
    private sealed class Invert : Behaviour, IPostEffect
    {
        public Material Material = new(new Shader("test/invert", """
            #version 330
            in vec2 uv0;
            in vec4 tint;
            uniform sampler2D texture0;
            uniform float _Amount;
            out vec4 finalColor;
            void main() { vec4 c = texture(texture0, uv0); finalColor = vec4(mix(c.rgb, 1.0 - c.rgb, _Amount), 1.0); }
            """));

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Material.SetFloat("_Amount", 1);
            Graphics.Blit(source, destination, Material);
        }
    }

    [Fact]
    public void A_camera_draws_its_sprites_and_a_post_effect_rewrites_the_image()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display: run it through ./pelmora test (Xvfb)");
        using var backend = new RaylibBackend("world test", 320, 240, resizable: false);
        var loop = EngineLoop.Start(backend);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 1;                            // 2 world units tall
        cam.Node.Position = new Vector3(0, 0, -10);
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var tex = new Texture(4, 4);
        var px = new Color[16];
        Array.Fill(px, new Color(1, 0, 0, 1));
        tex.SetPixels(px);
        tex.Apply();
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 4);   // 1 × 1 unit
        var png = Path.Combine(Path.GetTempPath(), $"pelmora-world-{Environment.ProcessId}.png");
        try
        {
            backend.RequestScreenshot(png);
            loop.Step(1f / 60);
            var plain = Texture.Decode("plain", File.ReadAllBytes(png))!;
            Assert.Equal(new Color(1, 0, 0, 1), plain.GetPixel(160, 120));   // the sprite in the middle
            Assert.Equal(new Color(0, 0, 0, 1), plain.GetPixel(10, 10));     // the camera's background

            cam.SceneObject.AddComponent<Invert>();
            backend.RequestScreenshot(png);
            loop.Step(1f / 60);
            var inverted = Texture.Decode("inverted", File.ReadAllBytes(png))!;
            Assert.Equal(new Color(0, 1, 1, 1), inverted.GetPixel(160, 120));
            Assert.Equal(new Color(1, 1, 1, 1), inverted.GetPixel(10, 10));
        }
        finally { File.Delete(png); }
    }
}
