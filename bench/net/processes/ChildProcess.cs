// A benchmark process started by the parent: its stdout read line by line, its CPU time read from outside.
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pelmora.Bench.Net.Processes;

internal sealed class ChildProcess : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly string _role;
    private readonly bool _endsWithStdin;

    /// <summary>Starts `Pelmora.Bench net-child ROLE...` from this benchmark's own assembly; a child that does
    /// not end when its stdin closes (the demo server waits for a signal) is killed at the end.</summary>
    public ChildProcess(bool endsWithStdin, params string[] role)
    {
        _role = string.Join(' ', role);
        _endsWithStdin = endsWithStdin;
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        start.ArgumentList.Add("net-child");
        foreach (var part in role) start.ArgumentList.Add(part);
        _process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + _role);
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) _lines.Add(e.Data);
            else _lines.CompleteAdding();
        };
        _process.BeginOutputReadLine();
    }

    /// <summary>The child's CPU time so far, user and system.</summary>
    public TimeSpan Cpu
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>The next line that starts with <paramref name="prefix"/>; the others are passed over.</summary>
    public string Expect(string prefix)
    {
        var until = DateTime.UtcNow + s_patience;
        while (DateTime.UtcNow < until)
        {
            if (!_lines.TryTake(out var line, s_patience)) break;
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        }
        throw new TimeoutException($"'{_role}' did not say '{prefix}' within {s_patience.TotalSeconds:N0} s (exited: {_process.HasExited})");
    }

    /// <summary>The port of a "... listening on HOST:PORT" line.</summary>
    public int ListeningPort(string prefix) => int.Parse(Expect(prefix).Split(':')[^1]);

    public void Send(string line) => _process.StandardInput.WriteLine(line);

    /// <summary>Closes the child's stdin and waits for it to end; kills it when it does not.</summary>
    public void Dispose()
    {
        try { _process.StandardInput.Close(); } catch (IOException) { }
        if (!_process.WaitForExit(_endsWithStdin ? 5000 : 0))
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        _lines.Dispose();
    }
}
