// Real input for one X window through XTest, by the xdotool program: the X server turns it into the same
// device events a player's mouse and keyboard make, so it passes through GLFW and raylib as theirs does.
// Each call returns once xdotool has handed its events to the server; what they cause is waited for by the
// caller (the window reads them at its next frame). Points are pixels from the window's top-left corner.
using System.Diagnostics;

namespace Window.Tests;

public sealed class XInput(string window)
{
    /// <summary>The X id of the window the input goes to.</summary>
    public string Window { get; } = window;

    /// <summary>A quick click: press and release at once, as a tap does (both usually land within one frame).</summary>
    public void Click(int x, int y) => Xdotool("mousemove", "--window", Window, $"{x}", $"{y}", "click", "1");

    /// <summary>Moves the pointer without pressing.</summary>
    public void MoveTo(int x, int y) => Xdotool("mousemove", "--window", Window, $"{x}", $"{y}");

    /// <summary>Moves to the point and holds the left button down there.</summary>
    public void Press(int x, int y) => Xdotool("mousemove", "--window", Window, $"{x}", $"{y}", "mousedown", "1");

    /// <summary>Lets the left button go wherever the pointer is.</summary>
    public void Release() => Xdotool("mouseup", "1");

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> even steps and releases there,
    /// all in one go (a quick drag: several moves may land within one frame).</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to, int steps = 8)
    {
        var args = new List<string> { "mousemove", "--window", Window, $"{from.X}", $"{from.Y}", "mousedown", "1" };
        for (int i = 1; i <= steps; i++)
        {
            int x = from.X + (to.X - from.X) * i / steps, y = from.Y + (to.Y - from.Y) * i / steps;
            args.AddRange(["mousemove", "--window", Window, $"{x}", $"{y}"]);
        }
        args.AddRange(["mouseup", "1"]);
        Xdotool([.. args]);
    }

    /// <summary>Turns the wheel: positive steps away from the player (up), negative towards (down).</summary>
    public void Wheel(int x, int y, int steps) =>
        Xdotool("mousemove", "--window", Window, $"{x}", $"{y}", "click", "--repeat", $"{Math.Abs(steps)}", "--delay", "0", steps > 0 ? "4" : "5");

    /// <summary>Presses and releases keys by their X names ("Escape", "Return", "BackSpace", "ctrl+a"), one after the other.</summary>
    public void Key(params string[] keys) => Xdotool(["key", "--delay", "0", .. keys]);

    /// <summary>Types text as key strokes, without a pause between them (several characters land within one frame).</summary>
    public void Type(string text) => Xdotool("type", "--delay", "0", text);

    /// <summary>Gives the window the keyboard focus (there is no window manager to do it on a click).</summary>
    public void Focus() => Xdotool("windowfocus", "--sync", Window);

    /// <summary>Makes the window this size, as a player dragging its border would.</summary>
    public void Resize(int width, int height) => Xdotool("windowsize", Window, $"{width}", $"{height}");

    /// <summary>The id of the window the process <paramref name="pid"/> opened, waiting for it to be mapped.</summary>
    public static string FindWindow(int pid)
    {
        string found = Xdotool("search", "--sync", "--onlyvisible", "--pid", $"{pid}");
        return found.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    // One xdotool process per action: it waits for the server to take the events before it exits.
    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool could not be started (./pelmora setup installs the xdotool package)", e);
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill();
                throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end within 60 s");
            }
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result.Trim()}");
            return output.Result;
        }
    }
}
