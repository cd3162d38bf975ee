// Publish benchmark: the sample published four ways (plain, ready-to-run, trimmed, trimmed and ready-to-run)
// against the development build that ./pelmora run starts (dotnet Pelmora.App.dll over the packed content):
// for each, its size on disk and how long a start takes, in the window, from starting the process to the end
// of the hall's first frame (the moment the program's "start: the hall's first frame" line arrives). Each
// build's first start releases its data and is shown apart; the warm starts that follow (data released, files
// in the page cache) are taken in turns across the builds, so a change in the machine's load falls on all.
using System.Diagnostics;
using Pelmora.Tools.Pack;
using Pelmora.Tools.Publish;

namespace Pelmora.Bench.Publish;

public static class PublishBench
{
    private const int WarmStarts = 7;
    private const string FirstFrameLine = "start: the hall's first frame ";

    private sealed record Build(string Name, string Program, string[] Args, string Folder)
    {
        public double FirstStart;
        public readonly List<double> Warm = [];
    }

    public static int Run()
    {
        string repo = Path.GetFullPath(".");
        string root = Directory.CreateTempSubdirectory("pelmora-bench-publish-").FullName;
        try
        {
            var publisher = new Publisher(repo, TextWriter.Null);
            var settings = PublishSettings.Read(publisher.Content);
            string packaged = Path.Combine(root, "packaged");
            new Packer(publisher.Content, packaged, TextWriter.Null).Run();
            string dev = Path.Combine(repo, "src", "App", "bin", "Release", "net10.0");
            var builds = new List<Build>
            {
                new("development build (./pelmora run)", "dotnet", [Path.Combine(dev, "Pelmora.App.dll"), "--packaged", packaged], dev),
            };
            foreach (var mode in new[] { new PublishMode(false, false), new PublishMode(true, false), new PublishMode(false, true), new PublishMode(true, true) })
            {
                Console.Error.WriteLine($"publish bench: publishing {mode}");
                string folder = publisher.PublishFolder(settings, Path.Combine(root, mode.ToString().Replace(", ", "-")), mode);
                builds.Add(new($"published, {mode}{(mode == PublishMode.Shipped ? " (what publish ships)" : "")}", Path.Combine(folder, settings.Name), [], folder));
            }

            foreach (var build in builds) build.FirstStart = Start(build, Path.Combine(root, "data-" + builds.IndexOf(build)));
            for (int i = 0; i < WarmStarts; i++)
                foreach (var build in builds) build.Warm.Add(Start(build, Path.Combine(root, "data-" + builds.IndexOf(build))));

            var baseline = builds[0];
            // Size against the plain published build: the development build borrows the machine's .NET runtime.
            double plainSize = SizeMiB(builds[1].Folder);
            Console.WriteLine($"publish: the sample ({settings.Name} {settings.Version}), start to the hall's first frame in the window, median of {WarmStarts} warm starts");
            Console.WriteLine($"  {"build",-58} {"warm start",12} {"ratio",7} {"first start",12} {"size on disk",13} {"ratio",7}");
            foreach (var build in builds)
            {
                double warm = Median(build.Warm), size = SizeMiB(build.Folder);
                Console.WriteLine($"  {build.Name,-58} {warm,9:F0} ms {warm / Median(baseline.Warm),6:F2}x {build.FirstStart,9:F0} ms {size,9:F1} MiB {size / plainSize,6:F2}x");
            }
            Console.WriteLine("  (start ratios against the development build, size ratios against the plain published build; the development\n" +
                              "   build's size is its own files, without the .NET runtime it borrows from the machine)");
            return 0;
        }
        catch (PublishException e)
        {
            Console.Error.WriteLine("publish bench: " + e.Message);
            return 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // Milliseconds from starting the process to the line of the hall's first frame; the run then goes on to its
    // last frame and ends on its own.
    private static double Start(Build build, string data)
    {
        var start = new ProcessStartInfo(build.Program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in build.Args.Concat(["--frames", "60", "--server", "127.0.0.1:9", "--data", data])) start.ArgumentList.Add(a);
        var firstFrame = new TaskCompletionSource<double>();
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        void Read(object _, DataReceivedEventArgs e)
        {
            if (e.Data?.Contains(FirstFrameLine) == true) firstFrame.TrySetResult(clock.Elapsed.TotalMilliseconds);
        }
        process.OutputDataReceived += Read;
        process.ErrorDataReceived += Read;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return firstFrame.Task.IsCompleted ? firstFrame.Task.Result
            : throw new PublishException($"{build.Name} ended without drawing the hall (exit {process.ExitCode})");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    // The development build's folder also holds the linux-x64 builds that publishing leaves there; they are not its.
    private static double SizeMiB(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(folder, f).StartsWith("linux-x64" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Sum(f => new FileInfo(f).Length) / (1024.0 * 1024.0);
}
