// The lua command: boots the packaged hall headless exactly as the window does (bundles released and
// loaded, the hall's Lua started), then runs a script in that state as a coroutine, with the UiTest input
// API, until the script ends, calls os.exit, or the time-out passes. Game teams test whole module flows
// with it in CI: the exit code is the script's os.exit code, 1 when a script error went unseen or the
// script still waited at the time-out, 2 for a bad command line.
using System.Diagnostics;
using Engine;
using Engine.Rendering;
using LuaBinding;
using LuaFramework;

namespace Pelmora.App;

public static class LuaCommand
{
    private const float FrameTime = HeadlessHall.FrameTime;

    /// <summary>Runs the command line; the process exit code.</summary>
    public static int Run(string[] args)
    {
        if (CommandLine.TryParse(args, LuaCommandOptions.Parse, LuaCommandOptions.Usage, "lua", out var o) is { } exit) return exit;
        foreach (string option in o.OptionsAmongScriptArgs())
            Console.Error.WriteLine($"lua: warning: {option} comes after the script, so the script gets it as an argument; put the command's options before FILE");
        if (o.File != null && !File.Exists(o.File))
        {
            Console.Error.WriteLine($"lua: no such file: {o.File}");
            return 2;
        }
        // Standard output is the script's; standard error shows the host's warnings and errors, the log file has the rest.
        EngineLog.EchoPlainEntries = false;
        bool ownData = o.Data == null;
        string data = o.Data ?? Directory.CreateTempSubdirectory("pelmora-lua-").FullName;
        int code = Boot(o, data, out var driver) ?? RunScript(o, driver!);
        IO.PelmoraFrame_Launcher.StopAll();
        if (code == 0 && ownData) TryDelete(data);
        else if (code != 0) Console.Error.WriteLine($"lua: the host log is {Util.logPath}");
        return code;
    }

    private static int? Boot(LuaCommandOptions o, string data, out UiDriver? driver)
    {
        driver = null;
        if (HeadlessHall.Boot("lua", o.Packaged, o.Server, data, o.Timeout) is not { } input) return 1;
        driver = new UiDriver(input.Steps);
        return null;
    }

    // Runs the script as a coroutine, frames paced in real time (network answers and game timers come as in the
    // window), until it ends (then the extra frames), calls os.exit, or the time-out passes.
    private static int RunScript(LuaCommandOptions o, UiDriver driver)
    {
        var loop = EngineLoop.Current!;
        if (ScriptRun.Start("lua", o.File, o.Code, o.ScriptArgs, driver, o.Timeout, o.Frames, Interpreter(o)) is not { } run) return 1;
        int frames = 0;
        while (!run.Over())
        {
            loop.Step(FrameTime);
            frames++;
            var due = TimeSpan.FromSeconds(frames * FrameTime - run.Elapsed);
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
        return run.Finish();
    }

    // What a standalone Lua gives a script as arg[-1]: the command that runs another script the same way (this
    // program's lua command over the same packaged hall and server), for libraries that start a child Lua through it.
    private static string Interpreter(LuaCommandOptions o)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var words = new List<string> { self };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") words.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        words.AddRange(["lua", "--packaged", Application.PackagedDataPath]);
        if (o.Server != null) words.AddRange(["--server", o.Server]);
        return string.Join(' ', words.Select(ShellWord));
    }

    // A word the shell passes on as it is: single-quoted unless it is made only of characters the shell leaves alone.
    private static string ShellWord(string word) =>
        word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || "/._-:=+@,".Contains(c)) ? word : "'" + word.Replace("'", "'\\''") + "'";

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
