// Boots the host: the engine's identity and folders, fonts, the first scene, then the frame loop in a
// window (real time, paced at the game's frame rate) or headless (as fast as the work allows).
using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using LuaFramework;

namespace Pelmora.App;

public static class HostEntry
{
    /// <summary>The smallest window the hall is laid out for; the window cannot be made smaller.</summary>
    public const int MinWidth = 800, MinHeight = 450;

    /// <summary>Runs the host with the command line, as the development build or as a published one; the process exit code.</summary>
    public static int Run(string[] args)
    {
        bool shipped = ShippedBuild.IsShipped;
        string program = ShippedBuild.ProgramName;
        if (CommandLine.TryParse(args, a => RunOptions.Parse(a, shipped), RunOptions.Usage(shipped, program), program, out var options) is { } exit) return exit;

        if (Configure(options, shipped) is { } problem)
        {
            Console.Error.WriteLine($"{program}: {problem}");
            return 1;
        }

        if (options.Headless)
        {
            // The same frame loop and canvas layout as the window, drawn on a device that only counts.
            var loop = EngineLoop.Start(new NullBackend(options.Width, options.Height));
            var profiler = Prepare(options.Dev);
            return Profiled(profiler, options.Profile, () => RunHeadless(loop, options.Frames ?? 300));
        }

        RaylibBackend backend;
        try { backend = OpenWindow(options); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"{program}: no window ({e.Message}); try --headless");
            return 1;
        }
        using (backend)
        {
            if (options.Script != null)
            {
                var steps = new InputSteps();
                var scripted = EngineLoop.Start(new ScriptedInputBackend(backend, steps));
                var profiled = Prepare(options.Dev);
                return Profiled(profiled, options.Profile, () => WindowScript.Run(scripted, backend, steps, options.Script));
            }
            var loop = EngineLoop.Start(backend);
            var profiler = Prepare(options.Dev);
            return Profiled(profiler, options.Profile, () => RunWindow(loop, backend, options.Frames, options.Screenshot));
        }
    }

    // A --profile run writes every frame of the run to the file, which is whole once the run has ended.
    private static int Profiled(FrameProfiler profiler, string? profile, Func<int> run)
    {
        if (profile == null) return run();
        try { profiler.RecordTo(profile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pelmora: cannot write the profile {profile}: {e.Message}");
            return 1;
        }
        try { return run(); }
        finally
        {
            profiler.Finish();
            Console.WriteLine($"pelmora: a row per frame written to {profile}");
        }
    }

    /// <summary>What the build settings give a start: the identifier names the data folder, the version is the one the team
    /// ships (so an upgrade releases again) and the server the one it plays on; while the settings name neither, the host's
    /// own build version and the demo server's usual address stand in.</summary>
    public static void UseBuildSettings()
    {
        Application.Identifier = AppInfo.Identifier;
        Application.Version = BuildSettings.Baked.Version ?? AppInfo.buildVersion;
        if (BuildSettings.Baked.Server is { } server) IO.PelmoraFrame_LauncherArgs.DefaultConnectionStr = server;
    }

    /// <summary>Opens the hall's window at the size asked for, resizable down to <see cref="MinWidth"/> x <see cref="MinHeight"/>.</summary>
    public static RaylibBackend OpenWindow(RunOptions options)
    {
        var backend = new RaylibBackend(AppInfo.centerName, options.Width, options.Height);
        backend.SetMinimumSize(MinWidth, MinHeight);
        return backend;
    }

    /// <summary>The engine's identity and folders, the fonts' presence and the server: what must be settled before the first
    /// frame. A message for the user when the host cannot start (no packaged data, a missing font), else null.</summary>
    public static string? Configure(RunOptions options, bool shipped = false)
    {
        // The engine's identity and folders must be set before the host first reads its paths.
        UseBuildSettings();
        if (options.Data != null) Application.PersistentDataPath = options.Data;
        if (options.Packaged != null) Application.PackagedDataPath = options.Packaged;
        if (!Directory.Exists(Application.PackagedDataPath))
            return shipped
                ? $"the game's data folder {Application.PackagedDataPath} is missing; install the game again"
                : $"no packaged data at {Application.PackagedDataPath}; make it with ./pelmora pack or name it with --packaged";
        if (SystemFonts.FirstMissing() is { } font)
            return $"the font {font.Path} is missing; it comes with Debian's {font.Package} package" + (shipped ? "" : " (./pelmora setup installs it)");
        PelmoraFrame_AppConst.DebugMode = options.Release;
        if (options.Server != null) IO.PelmoraFrame_LauncherArgs.DefaultConnectionStr = options.Server;
        return null;
    }

    /// <summary>Fonts, the desktop device layer and the first scene: what every start of the host builds. Returns the run's
    /// frame profiler.</summary>
    public static FrameProfiler Prepare(string? devContent = null)
    {
        // A development run reads the Lua from content/ (before the Lua host exists) and reloads it as it changes.
        if (devContent != null) ContentWatcher.UseContent(devContent);
        // A developer sees the traceback at once; a player first sees which game stopped and the way back.
        ErrorOverlay.DetailsAtOnce = devContent != null;
        SystemFonts.Install();
        // The desktop plays the phone's native layer; the device bridge fetches it when the first scene is built.
        Device.DesktopActivity.Install(FirstScene.SdkObjectName);
        var splash = FirstScene.Build();
        if (devContent != null) splash.GameManager!.AddComponent<ContentWatcher>().Watch(devContent);
        // F3 shows the frame profiler's panel in any run.
        return splash.GameManager!.AddComponent<FrameProfiler>();
    }

    // Exactly `frames` frames; the loop gives pool-thread work (bundle opening) a moment between them.
    private static int RunHeadless(EngineLoop loop, int frames)
    {
        var startup = new StartupClock();
        loop.StepUntil(() => { startup.AfterFrame(); return false; }, frames, 1f / PelmoraFrame_AppConst.GameFrameRate);
        return Started(frames);
    }

    private static int RunWindow(EngineLoop loop, RaylibBackend backend, int? frames, string? screenshot)
    {
        var realTime = new RealTimeFrames(loop);
        var startup = new StartupClock();
        int done = 0;
        while (!backend.CloseRequested && !Application.QuitRequested && (frames is null || done < frames))
        {
            if (done == frames - 1 && screenshot != null) backend.RequestScreenshot(screenshot);
            realTime.Step();
            done++;
            startup.AfterFrame();
        }
        if (screenshot != null)
            Console.WriteLine(File.Exists(screenshot) ? $"{ShippedBuild.ProgramName}: screenshot saved to {screenshot}" : $"{ShippedBuild.ProgramName}: no screenshot was saved");
        return frames is int n ? Started(n) : 0;
    }

    // A run of a set number of frames is a check (CI, a screenshot): it fails when the scripts did not start or
    // a script error was reported on the way.
    private static int Started(int frames)
    {
        if (!LuaManager.isStartOk)
        {
            Console.Error.WriteLine($"{ShippedBuild.ProgramName}: the scripts had not started after {frames} frames; see {Util.logPath}");
            return 1;
        }
        if (ScriptErrors.Count > 0)
        {
            Console.Error.WriteLine($"{ShippedBuild.ProgramName}: {ScriptErrors.Count} script error{(ScriptErrors.Count == 1 ? "" : "s")} in {frames} frames, the first:\n{ScriptErrors.First}\nsee {Util.logPath}");
            return 1;
        }
        return 0;
    }
}
