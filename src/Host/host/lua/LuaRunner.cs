// Lua in the host's full state without the hall (headless engine, every library and registered class, the
// alias script), then N frames paced in real time, so routines, waits and network callbacks progress. The
// bridge's tests use it; game teams use the lua command, which boots the hall (Pelmora.App.LuaCommand).
using System.Diagnostics;
using Engine;
using LuaBinding;

namespace LuaFramework;

/// <summary>Runs a chunk in a bare host state.</summary>
public static class LuaRunner
{
    /// <summary>Runs <paramref name="code"/> (named <paramref name="chunkName"/>) and then <paramref name="frames"/> frames, or
    /// fewer once <paramref name="until"/> holds (checked before each frame: work on other threads, such as the network's,
    /// is waited for by what it does rather than by a count of frames that a busy machine may not fit it in).
    /// Returns 0, or 1 after printing the Lua message and traceback when the chunk, a frame callback or a script callback
    /// the engine runs (network pump, UI events, routines) raised a Lua error.</summary>
    public static int Run(byte[] code, string chunkName, int frames, TextWriter error, Action? installPlatform = null, Func<bool>? until = null)
    {
        var loop = EngineLoop.StartHeadless();
        // The device bridges, as in the hall's first scene, on whatever native layer the caller installs.
        installPlatform?.Invoke();
        FirstScene.BuildSdkObject();
        var host = new SceneObject("LuaRunner");
        // The network pump, as in the hall's first scene: scripts run here reach the network the same way.
        host.AddComponent<IO.UiLoop>();
        var manager = host.AddComponent<LuaManager>();
        var lua = manager.lua!;
        // Script errors raised from engine callbacks (the network pump, UI events, routines) are reported and the
        // frames go on, as in the hall; the run still fails at its end, with the first of them. Only script errors
        // count: what a server's bad frames make the network library log is not the script's fault.
        try
        {
            lua.Waits = new RoutineWaitRunner(manager.EntryComponent);
            lua.DoString(AliasScript.Build(lua, HostBindings.EngineAndSystemNames), "alias");
            lua.Start();
            lua.DoBuffer(code, chunkName);
            manager.StartLooper();
            LuaManager.isStartOk = true;
            var rate = EngineTime.TargetFrameRate > 0 ? EngineTime.TargetFrameRate : 60;
            var frameTime = TimeSpan.FromSeconds(1.0 / rate);
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < frames && until?.Invoke() != true; i++)
            {
                loop.Step((float)frameTime.TotalSeconds);
                var due = frameTime * (i + 1) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
        catch (LuaException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        if (ScriptErrors.First is { } late)
        {
            error.WriteLine(late);
            return 1;
        }
        return 0;
    }
}
