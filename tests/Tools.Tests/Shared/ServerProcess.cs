// The demo server as a child process, as ./pelmora starts it: its own process, its own loop, stopped with it.
using System.Diagnostics;
using System.Net;

namespace Tools.Tests.Shared;

/// <summary>A running `Pelmora.Tools server`; the port comes from its "listening on" line. Dispose kills it.</summary>
public sealed class ServerProcess : IDisposable
{
    private const string Listening = "server: listening on ";

    private readonly Process _process;
    private readonly List<string> _output = new();
    private readonly TaskCompletionSource<IPEndPoint> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(ProcessStartInfo start)
    {
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Take(e.Data);
        _process.ErrorDataReceived += (_, e) => Take(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IPEndPoint EndPoint => _listening.Task.Result;

    /// <summary>What the server wrote so far, both streams.</summary>
    public string Output
    {
        get { lock (_output) return string.Join("\n", _output); }
    }

    /// <summary>Starts the server on a free loopback port with <paramref name="options"/> and waits (20 s at most) until it listens.</summary>
    public static ServerProcess Start(params string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pelmora.Tools.dll"), "server", "--listen", "127.0.0.1:0" }.Concat(options))
            start.ArgumentList.Add(a);
        var server = new ServerProcess(start);
        try
        {
            if (!server._listening.Task.Wait(TimeSpan.FromSeconds(20)))
                throw new TimeoutException("the server did not say where it listens within 20 s:\n" + server.Output);
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    /// <summary>Waits (20 s at most) until the server has written a line that contains <paramref name="text"/>.</summary>
    public bool WaitFor(string text)
    {
        var until = Environment.TickCount64 + 20_000;
        while (Environment.TickCount64 < until)
        {
            if (Output.Contains(text)) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    private void Take(string? line)
    {
        if (line is null)
        {
            _listening.TrySetException(new IOException("the server ended before it listened:\n" + Output));
            return;
        }
        lock (_output) _output.Add(line);
        if (line.StartsWith(Listening) && IPEndPoint.TryParse(line[Listening.Length..], out var endPoint)) _listening.TrySetResult(endPoint);
    }

    /// <summary>Asks the server to stop, as Ctrl+C or a service manager does, and waits (20 s at most) until it has.</summary>
    public void Stop()
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString()])) kill.WaitForExit(5000);
        if (!_process.WaitForExit(20_000)) throw new TimeoutException("the server did not stop within 20 s:\n" + Output);
    }

    /// <summary>Ends the server at once, as a crash or a kill would.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
