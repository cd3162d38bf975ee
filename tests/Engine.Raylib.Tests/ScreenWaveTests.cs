// The wave post-effect in the real window: a UI drawn through the camera is rippled by the wave shader.
using Engine.UI;

namespace Engine.Raylib.Tests;

public class ScreenWaveTests
{
    [Fact]
    public void The_wave_ripples_a_canvas_drawn_through_the_camera() => TestWindow.Run((backend, loop) =>
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var canvasObj = new SceneObject("canvas", rectNode: true);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.WorldCamera = cam;
        // Vertical stripes 16 pixels wide over the whole screen, one texture pixel per screen pixel.
        var stripes = new Texture(TestWindow.Width, 4);
        for (int y = 0; y < stripes.Height; y++)
            for (int x = 0; x < stripes.Width; x++) stripes.SetPixel(x, y, x / 16 % 2 == 0 ? new Color(1, 1, 1, 1) : new Color(0, 0, 1, 1));
        stripes.Apply();
        var img = new SceneObject("stripes", rectNode: true);
        img.Node.SetParent(canvasObj.Node, false);
        var rect = (RectNode)img.Node;
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        img.AddComponent<Image>().Sprite = Sprite.Whole(stripes);

        var png = Path.Combine(Path.GetTempPath(), $"pelmora-wave-{Environment.ProcessId}.png");
        try
        {
            backend.RequestScreenshot(png);
            loop.Step(1f / 60);
            var plain = Texture.Decode("plain", File.ReadAllBytes(png))!;
            Assert.Equal(new Color(1, 1, 1, 1), plain.GetPixel(8, 300));      // the canvas reaches the screen through the camera
            Assert.Equal(new Color(0, 0, 1, 1), plain.GetPixel(24, 300));

            var wave = cam.SceneObject.AddComponent<FS_ScreenWave>();
            wave._Amplitude = 0.02f;                                            // after enabling: a wave big enough to see
            backend.RequestScreenshot(png);
            loop.Step(1f / 60);
            var waved = Texture.Decode("waved", File.ReadAllBytes(png))!;
            int differ = 0;
            for (int y = 0; y < TestWindow.Height; y += 7)
                for (int x = 0; x < TestWindow.Width; x += 7)
                    if (waved.GetPixel(x, y) != plain.GetPixel(x, y)) differ++;
            Assert.True(differ > 1000, $"only {differ} sampled pixels changed");
        }
        finally { File.Delete(png); }
    });
}
