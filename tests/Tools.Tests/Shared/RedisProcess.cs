// A redis-server of the test's own on loopback: a free port, its files in a temporary folder, no saving to
// disk, stopped and cleaned up with the fixture.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tools.Tests.Shared;

/// <summary>A running redis-server on 127.0.0.1; Dispose stops it and removes its folder.</summary>
public sealed class RedisProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    public RedisProcess()
    {
        _folder = Directory.CreateTempSubdirectory("pelmora-redis-").FullName;
        Port = FreePort();
        var start = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _folder };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", _folder, "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            start.ArgumentList.Add(a);
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var said = new List<string>();
        try
        {
            _process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("redis-server is not installed (Debian package redis-server; ./pelmora setup installs it)", e);
        }
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { ready.TrySetException(new IOException("redis-server ended:\n" + string.Join("\n", said))); return; }
            lock (said) said.Add(e.Data);
            if (e.Data.Contains("Ready to accept connections")) ready.TrySetResult();
        };
        _process.BeginOutputReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(20)))
        {
            Dispose();
            throw new TimeoutException("redis-server was not ready within 20 s:\n" + string.Join("\n", said));
        }
    }

    public int Port { get; }

    public string Address => $"127.0.0.1:{Port}";

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    // The system hands out a free port; redis takes it over at once.
    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.WaitForExit(10_000);
        _process.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
