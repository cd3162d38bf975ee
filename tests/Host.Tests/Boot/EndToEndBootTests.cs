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
        // The message carries output and log, since the host's folder is gone once the test ends.
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{log}");
        Assert.Matches(@"\t\[Log\]Hall ready\r\n", log);
        // A normal start has no error and no noise about the load hooks the main module defines.
        Assert.DoesNotContain(log.Split("\r\n"), l => l.Contains("[Error]") || l.Contains("_vLualoadedFinish"));
        Assert.True(File.Exists(Path.Combine(data, "Data", "tapper", "tapper_lua.abdata")));
    }

    [Fact]
    public void A_run_of_some_frames_fails_when_a_script_error_came_on_the_way()
    {
        using var hall = new HallFixture("tapper", "memory", "dice");
        // The listener raises in the update loop, not while the file loads. The whole call stands
        // on the file's first line, hence the ":1:" expected below.
        hall.Write("hall/lua/hall/failing.lua", "UpdateEvent:Add(function() error('the hall broke at play') end)\nreturn {}\n");
        string main = Path.Combine(hall.Content, "hall", "lua", "Main.lua");
        // Puts the require at the top of Main.Start; without it nothing would load failing.lua and
        // the run would end without the error.
        File.WriteAllText(main, File.ReadAllText(main).Replace("function Main.Start()", "function Main.Start()\n    require('hall.failing')"));
        // The host reads the packaged folder, so packing must follow both edits.
        hall.Pack();

        var (exit, output) = RunHost("--headless", "--frames", "60", "--data", hall.Writable, "--packaged", hall.Packaged, "--server", "127.0.0.1:9");

        Assert.True(exit == 1, output);
        Assert.Contains("script error", output);
        Assert.Contains("hall/lua/hall/failing.lua:1: the hall broke at play", output);
    }

    [Fact]
    public void A_profiled_run_writes_a_row_per_frame_whose_phases_add_up_to_the_frame()
    {
        using var hall = new HallFixture("dice");
        hall.Pack();
        string csv = Path.Combine(hall.Writable, "profile", "frames.csv");

        var (exit, output) = RunHost("--headless", "--frames", "40", "--data", hall.Writable, "--packaged", hall.Packaged, "--server", "127.0.0.1:9", "--profile", csv);

        Assert.True(exit == 0, output);
        Assert.False(File.Exists(csv + ".tmp"));
        var lines = File.ReadAllLines(csv);
        Assert.Equal(LuaFramework.ProfileCsv.Header, lines[0]);
        var header = lines[0].Split(',');
        var rows = lines.Skip(1).Select(l => l.Split(',').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToList();
        // A row per frame once the profiler is up (its object comes to life on the first frames).
        Assert.InRange(rows.Count, 35, 40);
        Assert.Equal(Enumerable.Range((int)rows[0][0], rows.Count).Select(n => (double)n), rows.Select(r => r[0]));
        int first = Array.IndexOf(header, "scripts_ms"), last = Array.IndexOf(header, "profiler_ms");
        foreach (var row in rows)
        {
            double phases = row[first..(last + 1)].Sum();
            // Each figure is rounded to a thousandth of a millisecond.
            Assert.InRange(phases, row[2] - 0.01, row[2] + 0.01);
        }
        var started = rows[^1];
        Assert.True(started[Array.IndexOf(header, "lua_kb")] > 0 && started[Array.IndexOf(header, "managed_kb")] > 0);
        Assert.True(rows.Sum(r => r[Array.IndexOf(header, "scripts_ms")]) > 0);
    }

    private static (int Exit, string Output) RunHost(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pelmora.App.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        var (exit, stdout, stderr) = ChildProcess.Run(start, seconds: 60);
        return (exit, stdout + stderr);
    }
}
