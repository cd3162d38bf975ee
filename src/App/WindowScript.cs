// run --script FILE: a UiTest script in the real window. The hall boots as in any window run; once its scripts
// have started and its first screen is laid out, the script plays a user through input steps queued over the
// window's own input, and UiTest.screenshot(path) saves frames as they are drawn, so a team can keep pictures of
// its module in CI. The run ends with the script, with the script's exit code (as the lua command's).
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using LuaFramework;

namespace Pelmora.App;

public static class WindowScript
{
    private const double Timeout = 60;

    /// <summary>Runs <paramref name="file"/> on the host booting in <paramref name="window"/>, whose input
    /// <paramref name="steps"/> come on top of the window's own; the process exit code.</summary>
    public static int Run(EngineLoop loop, RaylibBackend window, InputSteps steps, string file)
    {
        var frames = new RealTimeFrames(loop);
        var boot = System.Diagnostics.Stopwatch.StartNew();
        while (!LuaManager.isStartOk && ScriptErrors.First == null && boot.Elapsed.TotalSeconds < Timeout && !window.CloseRequested)
            frames.Step();
        if (!LuaManager.isStartOk)
        {
            Console.Error.WriteLine("pelmora: the hall did not start" + (ScriptErrors.First is { } why ? ":\n" + why : $" within {Timeout:0} s") + $"; see {Util.logPath}");
            return 1;
        }
        // The hall's canvas is laid out when its first frame is presented; a player sees it only then too.
        frames.Step();
        frames.Step();
        UiTestDriver.SaveFrame = window.RequestScreenshot;
        try
        {
            if (ScriptRun.Start("pelmora", file, null, [], new UiDriver(steps), Timeout) is not { } run) return 1;
            while (!run.Over())
            {
                if (window.CloseRequested || Application.QuitRequested)
                {
                    Console.Error.WriteLine("pelmora: the window closed before the script ended");
                    return 1;
                }
                frames.Step();
            }
            int code = run.Finish();
            if (code != 0) Console.Error.WriteLine($"pelmora: the host log is {Util.logPath}");
            return code;
        }
        finally { UiTestDriver.SaveFrame = null; }
    }
}
