// Boots the host: the engine's identity and folders, the first scene, then the frame loop in a window
// (real time) or headless (as fast as the work allows).
using Engine;
using LuaFramework;

namespace Pelmora.App;

public static class HostEntry
{
    /// <summary>Runs the host with the command line; the process exit code.</summary>
    public static int Run(string[] args)
    {
        RunOptions options;
        try { options = RunOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("pelmora: " + e.Message + "\n" + RunOptions.Usage);
            return 2;
        }

        // The engine's identity and folders must be set before the host first reads its paths.
        Application.Identifier = AppInfo.Identifier;
        Application.Version = AppInfo.buildVersion;
        if (options.Data != null) Application.PersistentDataPath = options.Data;
        if (options.Packaged != null) Application.PackagedDataPath = options.Packaged;
        if (!Directory.Exists(Application.PackagedDataPath))
        {
            Console.Error.WriteLine($"pelmora: no packaged data at {Application.PackagedDataPath}; make it with ./pelmora pack or name it with --packaged");
            return 1;
        }
        Directory.CreateDirectory(Application.PersistentDataPath);
        PelmoraFrame_AppConst.DebugMode = options.Release;

        var loop = EngineLoop.Start(null);
        FirstScene.Build();
        return options.Frames is int frames ? RunFrames(loop, frames) : RunUntilClosed(loop);
    }

    private static int RunFrames(EngineLoop loop, int frames)
    {
        // Exactly `frames` frames; the loop gives pool-thread work (bundle opening) a moment between them.
        loop.StepUntil(() => false, frames, 1f / PelmoraFrame_AppConst.GameFrameRate);
        if (LuaManager.isStartOk) return 0;
        Console.Error.WriteLine($"pelmora: the scripts had not started after {frames} frames; see {Util.logPath}");
        return 1;
    }

    private static int RunUntilClosed(EngineLoop loop)
    {
        loop.Run();
        return 0;
    }
}
