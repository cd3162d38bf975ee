// World drawing in a real window: a camera's sprites, then a post effect that rewrites the whole
// image through a material of our own shader.
using Engine.Rendering;
using Engine.UI;

namespace Engine.Raylib.Tests;

/// <summary>
/// Renders frames in the shared test window and checks single pixels of the screenshots they leave.
/// Both tests follow one path: build the scene, call RequestScreenshot, step the loop once so that
/// the frame is written to a PNG, then decode the file and compare colours. Invert and Cell are
/// small components that give the renderer something with a predictable result, a colour inversion
/// and a tagged quad. The PNG name holds the process id, and a finally block deletes the file even
/// when an assertion fails.
/// </summary>
public class WorldDrawingTests
{
    private sealed class Invert : Behaviour, IPostEffect
    {
        /// <summary>
        /// The shader blends between the image and its negative by _Amount, so 0 leaves the colours
        /// alone and 1 inverts them fully. It writes alpha as 1, which keeps the result opaque
        /// whatever the source holds.
        /// </summary>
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
            // The amount is set before the blit because the blit draws with the material's current
            // values. Without it the test would rest on the uniform's default.
            Material.SetFloat("_Amount", 1);
            Graphics.Blit(source, destination, Material);
        }
    }

    [Fact]
    public void A_camera_draws_its_sprites_and_a_post_effect_rewrites_the_image() => TestWindow.Run((backend, loop) =>
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 1;                            // 2 world units tall
        cam.Node.Position = new Vector3(0, 0, -10);
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var tex = new Texture(4, 4);
        // SetPixels wants one colour per texture pixel, so the array length must stay 4 × 4.
        var px = new Color[16];
        Array.Fill(px, new Color(1, 0, 0, 1));
        tex.SetPixels(px);
        tex.Apply();
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        // Two world units span the window's 720 pixels, so this one-unit sprite is 360 pixels
        // square around the centre. It covers x 460 to 820 and y 180 to 540, which leaves (10, 10)
        // to the background.
        sprite.Sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 4);   // 1 × 1 unit
        var png = Path.Combine(Path.GetTempPath(), $"pelmora-world-{Environment.ProcessId}.png");
        try
        {
            // The request has to come before the step, since the step draws the frame that is
            // captured.
            backend.RequestScreenshot(png);
            loop.Step(1f / 60);
            var plain = Texture.Decode("plain", File.ReadAllBytes(png))!;
            Assert.Equal(new Color(1, 0, 0, 1), plain.GetPixel(s_mid.x, s_mid.y));   // the sprite in the middle
            Assert.Equal(new Color(0, 0, 0, 1), plain.GetPixel(10, 10));     // the camera's background

            // The effect joins only after the plain frame was captured, so the same scene serves
            // as its own reference. Red (1, 0, 0) must turn into (0, 1, 1), and the black
            // background into white.
            cam.SceneObject.AddComponent<Invert>();
            backend.RequestScreenshot(png);
            loop.Step(1f / 60);
            var inverted = Texture.Decode("inverted", File.ReadAllBytes(png))!;
            Assert.Equal(new Color(0, 1, 1, 1), inverted.GetPixel(s_mid.x, s_mid.y));
            Assert.Equal(new Color(1, 1, 1, 1), inverted.GetPixel(10, 10));
        }
        finally { File.Delete(png); }
    });

    private static readonly (int x, int y) s_mid = (TestWindow.Width / 2, TestWindow.Height / 2);

    // One quad over its rectangle; its second texture coordinates mark it as an emoji quad when asked.
    private sealed class Cell : Graphic
    {
        public bool Emoji;
        protected override void OnPopulateMesh(MeshBuilder toFill)
        {
            toFill.Clear();
            var r = RectNode.Rect;
            Span<UIVertex> q = stackalloc UIVertex[4];
            q[0] = new UIVertex(new Vector3(r.x, r.y + r.height, 0), Color, new Vector2(0, 1));
            q[1] = new UIVertex(new Vector3(r.x + r.width, r.y + r.height, 0), Color, new Vector2(1, 1));
            q[2] = new UIVertex(new Vector3(r.x + r.width, r.y, 0), Color, new Vector2(1, 0));
            q[3] = new UIVertex(new Vector3(r.x, r.y, 0), Color, new Vector2(0, 0));
            // Squeezes the second coordinates into 0.25 to 0.75, so that no corner has (0, 0): the
            // top left corner's (0, 1) becomes (0.25, 0.75).
            if (Emoji) for (int i = 0; i < 4; i++) q[i].uv1 = new Vector2(0.25f + (q[i].uv0.x * 0.5f), 0.25f + q[i].uv0.y * 0.5f);
            toFill.AddQuad(q);
        }
    }

    [Fact]
    public void The_emoji_text_shader_draws_the_emoji_atlas_only_on_quads_with_second_coordinates() => TestWindow.Run((backend, loop) =>
    {
        var canvas = new SceneObject("canvas", rectNode: true);
        canvas.AddComponent<Canvas>();
        var emojiAtlas = new Texture(8, 8);
        var px = new Color[64];
        Array.Fill(px, new Color(0, 1, 0, 1));
        emojiAtlas.SetPixels(px);
        emojiAtlas.Apply();
        // Both cells share this material, so a difference between them on screen can only come
        // from their vertices.
        var material = new Material(Shader.Find("UI/EmojiText"));
        material.SetTexture("_EmojiTex", emojiAtlas);
        Cell Make(string name, float x, bool emoji)
        {
            var obj = new SceneObject(name, rectNode: true);
            obj.Node.SetParent(canvas.Node, false);
            ((RectNode)obj.Node).SizeDelta = new Vector2(100, 100);
            ((RectNode)obj.Node).AnchoredPosition = new Vector2(x, 0);
            var c = obj.AddComponent<Cell>();
            c.Emoji = emoji;
            c.Color = new Color(0, 0, 1, 1);
            c.Material = material;
            return c;
        }
        // The cells are 100 wide and centred 80 to either side of the middle, so they span -130 to
        // -30 and 30 to 130 without touching. The pixels checked below are their centres.
        Make("glyph", -80, emoji: false);
        Make("emoji", 80, emoji: true);
        var png = Path.Combine(Path.GetTempPath(), $"pelmora-emoji-{Environment.ProcessId}.png");
        try
        {
            backend.RequestScreenshot(png);
            loop.Step(1f / 60);
            var shot = Texture.Decode("shot", File.ReadAllBytes(png))!;
            Assert.Equal(new Color(0, 0, 1, 1), shot.GetPixel(s_mid.x - 80, s_mid.y));   // plain quad: texture0 (white) × tint
            Assert.Equal(new Color(0, 1, 0, 1), shot.GetPixel(s_mid.x + 80, s_mid.y));   // emoji quad: the emoji atlas, untinted
        }
        finally { File.Delete(png); }
    });
}
