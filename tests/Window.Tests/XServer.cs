// A virtual X display of this test process's own. The whole test run shares one Xvfb display, on which other
// test projects open windows of their own at the same corner; real pointer input goes to whatever window lies
// under the pointer, so the hall gets a display where it is the only window. Xvfb picks a free display number
// itself (-displayfd) and ends with the last client's connection (-terminate), so a test process that dies
// leaves no server behind.
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Window.Tests;

public sealed class XServer : IDisposable
{
    private readonly Process _process;

    /// <summary>The display's name (":7"), set in this process's environment for raylib and for every tool it starts.</summary>
    public string Display { get; }

    /// <summary>Starts Xvfb with one screen large enough for every window size the tests ask for, and makes it this
    /// process's display.</summary>
    public XServer(int width = 2048, int height = 1280)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-terminate" },
            RedirectStandardOutput = true,
        };
        try { _process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb could not be started (./pelmora setup installs the xvfb package)", e);
        }
        // Xvfb writes the display number once it accepts connections.
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display within 60 s");
        }
        Display = ":" + line.Result.Trim();
        // The runtime keeps its own copy of the environment: child processes read that one, the X library inside
        // raylib reads the C library's.
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        if (setenv("DISPLAY", Display, 1) != 0) throw new InvalidOperationException("DISPLAY could not be set for the window");
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
