// The packaged hall booted headless exactly as the window boots it (bundles released and loaded, the hall's Lua
// started), on a screen that only counts and takes scripted input: what the lua command plays its scripts on and
// the api command reads the script-visible API from.
using System.Diagnostics;
using Engine;
using Engine.Rendering;
using LuaFramework;

namespace Pelmora.App;

public static class HeadlessHall
{
    /// <summary>The time of one frame.</summary>
    public const float FrameTime = 1f / 30;

    /// <summary>Starts the host over <paramref name="packaged"/> (the default packaged folder when null), releasing into
    /// <paramref name="data"/>, and runs until the hall's scripts have started and its first screen is laid out; the
    /// backend whose input steps play a user, or null after saying why (behind <paramref name="command"/>) it did not start.</summary>
    public static ScriptedBackend? Boot(string command, string? packaged, string? server, string data, double timeout)
    {
        HostEntry.UseBuildSettings();
        Application.PersistentDataPath = data;
        if (packaged != null) Application.PackagedDataPath = packaged;
        if (!Directory.Exists(Application.PackagedDataPath))
        {
            Console.Error.WriteLine($"{command}: no packaged data at {Application.PackagedDataPath}; make it with ./pelmora pack or name it with --packaged");
            return null;
        }
        if (server != null) IO.PelmoraFrame_LauncherArgs.DefaultConnectionStr = server;
        var input = new ScriptedBackend();
        var loop = EngineLoop.Start(input);
        HostEntry.Prepare();
        // A team reading a failed run wants the traceback, not the player's short card.
        ErrorOverlay.DetailsAtOnce = true;
        var clock = Stopwatch.StartNew();
        while (!LuaManager.isStartOk && ScriptErrors.First == null && clock.Elapsed.TotalSeconds < timeout)
            loop.StepUntil(() => LuaManager.isStartOk || ScriptErrors.First != null, 30, FrameTime);
        if (!LuaManager.isStartOk)
        {
            Console.Error.WriteLine($"{command}: the hall did not start" + (ScriptErrors.First is { } why ? ":\n" + why : $" within {timeout:0.#} s"));
            return null;
        }
        // The hall's canvas is laid out when its first frame is presented; a player sees it only then too.
        loop.Step(2, FrameTime);
        return input;
    }
}
