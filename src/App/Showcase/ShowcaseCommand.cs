// `showcase [--headless] [--frames N] [--screenshot F] [--unpaced]`: opens the showcase in a window
// (or runs it headless through the null backend), runs N frames (until the window closes when N is
// not given), saves the last frame as a PNG when asked, and prints frames per second and draw
// calls. --unpaced drops the 60 fps pacing, for measuring.
using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace Pelmora.App.Showcase;

public static class ShowcaseCommand
{
    private const string Usage =
        "usage: showcase [--headless] [--frames N] [--screenshot FILE.png] [--unpaced]\n" +
        "  every UI component on one screen, with frames per second and draw calls\n" +
        "  --headless         no window: the null backend, 120 frames unless --frames says otherwise\n" +
        "  --frames N         stop after N frames (in the window: when it closes, unless told)\n" +
        "  --screenshot F     save the last frame as a PNG (needs the window)\n" +
        "  --unpaced          drop the 60 fps pacing, for measuring";

    /// <summary>Runs the command; 0 on success, 2 for bad arguments, 1 when fonts or the window are missing.</summary>
    public static int Run(string[] args)
    {
        bool headless = false, unpaced = false;
        int? frames = null;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                case "--headless": headless = true; break;
                case "--unpaced": unpaced = true; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0: frames = n; i++; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine($"showcase: unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (SystemFonts.FirstMissing() is { } font) { Console.Error.WriteLine($"showcase: font {font.Path} is missing (./pelmora setup installs {font.Package})"); return 1; }
        if (headless && screenshot is not null) Console.Error.WriteLine("showcase: a headless run has no pixels; --screenshot is ignored");
        if (headless) frames ??= 120;
        return headless ? RunHeadless(frames!.Value) : RunWindow(frames, screenshot, unpaced ? 0 : 60);
    }

    private static void Prepare(int frameRate = 60)
    {
        SystemFonts.Install();
        EngineTime.TargetFrameRate = frameRate;
        ShowcaseScene.Build(new ShowcaseArt(), Font.FromFile(SystemFonts.Bold)!);
    }

    private static int RunHeadless(int frames)
    {
        var backend = new NullBackend();
        var loop = EngineLoop.Start(backend);
        Prepare();
        var clock = Stopwatch.StartNew();
        loop.Step(frames, 1f / 60);
        Report(frames, clock.Elapsed.TotalSeconds, backend.Device.DrawCalls, "headless");
        return 0;
    }

    private static int RunWindow(int? frames, string? screenshot, int frameRate)
    {
        RaylibBackend backend;
        try { backend = new RaylibBackend("Pelmora · UI showcase", 1280, 720); }
        catch (InvalidOperationException e) { Console.Error.WriteLine($"showcase: {e.Message}"); return 1; }
        using (backend) RunIn(backend, frames, screenshot, frameRate);
        return 0;
    }

    /// <summary>Shows the showcase in an open window for <paramref name="frames"/> frames (until the window closes when null),
    /// saving the last one to <paramref name="screenshot"/> when given.</summary>
    public static void RunIn(RaylibBackend backend, int? frames, string? screenshot, int frameRate = 60)
    {
        var loop = EngineLoop.Start(backend);
        Prepare(frameRate);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int done = 0;
        while (!backend.CloseRequested && !Application.QuitRequested && (frames is null || done < frames))
        {
            if (frames is { } n && done == n - 1 && screenshot is not null) backend.RequestScreenshot(screenshot);
            double now = clock.Elapsed.TotalSeconds;
            loop.Step((float)Math.Min(0.1, now - last));
            last = now;
            done++;
        }
        Report(done, clock.Elapsed.TotalSeconds, backend.Device.DrawCalls, "window");
        if (screenshot is not null) Console.WriteLine(File.Exists(screenshot) ? $"showcase: screenshot saved to {screenshot}" : "showcase: no screenshot was saved");
    }

    private static void Report(int frames, double seconds, int drawCalls, string mode) =>
        Console.WriteLine(FormattableString.Invariant(
            $"showcase ({mode}): {frames} frames in {seconds:0.00} s = {frames / Math.Max(seconds, 1e-9):0.0} fps; {drawCalls} draw calls, {FrameRenderer.LastQuadCount} quads in the last frame"));
}
