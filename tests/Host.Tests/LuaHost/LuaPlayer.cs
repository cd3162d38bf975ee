// One `lua` command run as a player: a process of its own whose printed lines a test waits for.
using System.Diagnostics;
using Host.Tests.Boot;

namespace Host.Tests.LuaHost;

/// <summary>A running lua command; its lines are kept as they come, and every wait is bounded.</summary>
public sealed class LuaPlayer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly string _name;

    /// <summary>Runs `lua --packaged PACKAGED --server SERVER --data DATA ARGS...` from the repository root.</summary>
    public LuaPlayer(string name, string packaged, string server, string data, params string[] args)
    {
        _name = name;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepoRoot.Path };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pelmora.App.dll"), "lua", "--packaged", packaged, "--server", server, "--data", data, "--timeout", "110" }.Concat(args))
            start.ArgumentList.Add(a);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add("err: " + e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (_lines) return string.Join("\n", _lines); }
    }

    /// <summary>Waits until a line starts with <paramref name="prefix"/> and returns it; fails naming what the player wrote.</summary>
    public string WaitFor(string prefix)
    {
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until)
        {
            lock (_lines)
            {
                var line = _lines.FirstOrDefault(l => l.StartsWith(prefix));
                if (line is not null) return line;
            }
            if (_process.HasExited && _process.WaitForExit(1000)) break;
            Thread.Sleep(20);
        }
        throw new Xunit.Sdk.XunitException($"{_name} never wrote \"{prefix}\":\n{Output}");
    }

    /// <summary>Waits for the end and returns the exit code.</summary>
    public int Exit()
    {
        if (!_process.WaitForExit((int)Patience.TotalMilliseconds)) throw new TimeoutException($"{_name} did not end:\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.Dispose();
    }
}
