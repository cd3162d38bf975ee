// Draws one frame: the UI's layout and mesh updates, then every enabled camera's world renderers and the
// canvases drawn through that camera (through the camera's post effects when it has any), then every
// other root canvas in sorting order over the screen. Both the raylib and the null backends call it, so
// headless runs build the same layouts and batches.
using Engine.Profiling;
using Engine.UI;

namespace Engine.Rendering;

public static class FrameRenderer
{
    private static readonly DrawList s_world = new();
    private static readonly List<IPostEffect> s_effects = new();
    private static readonly List<Renderer> s_sorted = new();
    private static RenderTexture? s_source, s_spare;

    /// <summary>Clear colour when no camera is enabled.</summary>
    public static Color EmptyColor { get; set; } = new(0.08f, 0.09f, 0.12f, 1);

    /// <summary>Quads drawn in the last frame (all lists together).</summary>
    public static int LastQuadCount { get; private set; }

    /// <summary>Updates the UI (canvas fit, layout, meshes) without drawing: what a frame does before the device.</summary>
    public static void UpdateCanvases(int width, int height)
    {
        long start = FrameTimings.Now();
        foreach (var c in Canvas.AllEnabled) if (c.IsRootCanvas) c.FitScreen(width, height);
        LayoutSystem.Run();
        foreach (var c in Canvas.AllEnabled) if (c.IsRootCanvas) c.BuildDrawList();
        FrameTimings.Add(FramePhase.UiLayout, start);
    }

    /// <summary>Draws the frame on <paramref name="device"/>; <paramref name="screenshotPath"/>, when set, saves it before it is shown.</summary>
    public static void Render(IRenderDevice device, string? screenshotPath = null)
    {
        Graphics.Device = device;
        try
        {
            int quads = 0;
            var cameras = Camera.AllCameras;
            device.BeginFrame(cameras.Count > 0 ? cameras[0].BackgroundColor : EmptyColor);
            UpdateCanvases(device.Width, device.Height);
            long submission = FrameTimings.Now();
            foreach (var cam in cameras) quads += DrawCamera(device, cam);
            foreach (var c in Canvas.AllEnabled)
                if (c.IsRootCanvas && c.DrawsOverScreen) { device.Draw(c.DrawList); quads += c.DrawList.VertexCount / 4; }
            LastQuadCount = quads;
            FrameTimings.Add(FramePhase.DrawSubmission, submission);
            if (screenshotPath is not null && !device.CaptureScreenshot(screenshotPath))
                EngineLog.Write(EngineEvents.ScreenshotUnavailable, screenshotPath);
            long present = FrameTimings.Now();
            device.EndFrame();
            FrameTimings.Add(FramePhase.PresentWait, present);
            FrameTimings.CountDrawCalls(device.DrawCalls);
        }
        finally { Graphics.Device = null; }
    }

    private static int DrawCamera(IRenderDevice device, Camera cam)
    {
        s_world.Clear();
        s_sorted.Clear();
        foreach (var r in Renderer.AllEnabled)
            if ((cam.CullingMask & (1 << r.SceneObject.Layer)) != 0 && r.GetComponentInParent<Canvas>() is null) s_sorted.Add(r);
        // A stable sort keeps the enabling order among renderers of one sorting order.
        var ordered = s_sorted.OrderBy(r => r.SortingOrder);
        foreach (var r in ordered) r.AppendTo(s_world, cam);

        s_effects.Clear();
        foreach (var comp in cam.SceneObject.Components)
            if (comp is IPostEffect fx && comp is Behaviour { IsActiveAndEnabled: true }) s_effects.Add(fx);
        if (s_effects.Count == 0) return DrawImage(device, cam);

        s_source = Sized(s_source, device);
        s_spare = Sized(s_spare, device);
        device.SetTarget(s_source, cam.BackgroundColor);
        int quads = DrawImage(device, cam);
        var src = s_source;
        for (int i = 0; i < s_effects.Count; i++)
        {
            bool last = i == s_effects.Count - 1;
            var dst = last ? null : (ReferenceEquals(src, s_source) ? s_spare : s_source);
            s_effects[i].OnRenderImage(src, dst);
            if (dst is not null) src = dst;
        }
        device.SetTarget(null, cam.BackgroundColor);
        return quads;
    }

    // What the camera sees: its world, then the canvases drawn through it.
    private static int DrawImage(IRenderDevice device, Camera cam)
    {
        device.Draw(s_world);
        int quads = s_world.VertexCount / 4;
        foreach (var c in Canvas.AllEnabled)
            if (c.IsRootCanvas && c.DrawsThrough(cam)) { device.Draw(c.DrawList); quads += c.DrawList.VertexCount / 4; }
        return quads;
    }

    // A render texture of the screen's size; one of an older size is released.
    private static RenderTexture Sized(RenderTexture? rt, IRenderDevice device)
    {
        if (rt is not null && rt.Width == device.Width && rt.Height == device.Height) return rt;
        rt?.Release();
        return new RenderTexture(device.Width, device.Height);
    }
}
