// What the content's test scripts run on, once for all of them: the content packed as ./pelmora packs it and a demo
// server of its own on a free loopback port, started as ./pelmora starts it (a child process), which goes with the run.
using System.Diagnostics;
using System.Text.RegularExpressions;
using Host.Tests.Boot;
using Pelmora.Tools.Pack;

namespace Host.Tests.Content;

public sealed class ContentTestRun : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly Process _server;

    public string Packaged => Path.Combine(_dir.Path, "packaged");
    public string Folder => _dir.Path;
    /// <summary>The demo server's address ("127.0.0.1:PORT").</summary>
    public string Server { get; }

    public ContentTestRun()
    {
        new Packer(Path.Combine(RepoRoot.Path, "content"), Packaged, TextWriter.Null).Run();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Pelmora.Tools.dll"), "server", "--listen", "127.0.0.1:0" }) start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var listening = new Regex(@"^server: listening on (\S+)$");
        var read = Task.Run(() =>
        {
            while (_server.StandardOutput.ReadLine() is { } line)
                if (listening.Match(line) is { Success: true } m) return m.Groups[1].Value;
            return null;
        });
        Server = read.Wait(TimeSpan.FromSeconds(30)) && read.Result is { } address ? address
            : throw new InvalidOperationException("the demo server did not say where it listens within 30 s");
        // Keep reading, so a chatty server never blocks on a full pipe.
        _ = Task.Run(() => { while (_server.StandardOutput.ReadLine() != null) { } });
    }

    public void Dispose()
    {
        try { _server.Kill(true); _server.WaitForExit(10_000); }
        catch (InvalidOperationException) { }
        _server.Dispose();
        _dir.Dispose();
    }
}
