// The whole boot as a player starts it: the sample content packed, the host process started headless,
// the release and extraction run, and the hall's scripts writing "Hall ready" into the host log.
using System.Diagnostics;
using Pelmora.Tools.Pack;

namespace Host.Tests.Boot;

public class EndToEndBootTests
{
    [Fact]
    public void The_sample_hall_boots_headless_to_hall_ready()
    {
        using var dir = new TempDir();
        string packaged = Path.Combine(dir.Path, "packaged"), data = Path.Combine(dir.Path, "data");
        new Packer(Path.Combine(RepoRoot.Path, "content"), packaged, TextWriter.Null).Run();

        var (exit, output) = RunHost("--headless", "--frames", "120", "--data", data, "--packaged", packaged);

        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{log}");
        Assert.Matches(@"\t\[Log\]Hall ready\r\n", log);
        // The one error line of a normal start: the searcher reports the main module itself to the scripts
        // before that module has defined the report function.
        Assert.DoesNotContain(log.Split("\r\n"), l => l.Contains("[Error]") && !l.Contains("_vLualoadedFinish not exists"));
        Assert.True(File.Exists(Path.Combine(data, "Data", "tapper", "tapper_lua.abdata")));
    }

    private static (int Exit, string Output) RunHost(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pelmora.App.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(true);
            throw new TimeoutException("the host did not exit within 60 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
