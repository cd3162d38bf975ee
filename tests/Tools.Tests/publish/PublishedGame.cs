// The sample content published once for the tests that look at the result (a publish takes half a minute):
// the self-contained folder and its Debian package, in a temporary folder, and a way to start the program as
// a player's machine would, with no dotnet on PATH and none of the SDK's variables.
using System.Diagnostics;
using Pelmora.Tools.Publish;

namespace Tools.Tests.publish;

// Debian packages and Unix file modes: these run on Linux only.
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PublishedGame : IDisposable
{
    private readonly TempDir _dir = new();

    public PublishSettings Settings { get; }
    /// <summary>The published folder, NAME/ with its start executable NAME.</summary>
    public string Folder { get; }
    /// <summary>The Debian package.</summary>
    public string Package { get; }
    /// <summary>What the publish printed.</summary>
    public string Log { get; }

    public PublishedGame()
    {
        var log = new StringWriter();
        var publisher = new Publisher(RepoRoot.Path, log);
        Settings = PublishSettings.Read(publisher.Content);
        string output = Path.Combine(_dir.Path, "out");
        Folder = publisher.PublishFolder(Settings, output, PublishMode.Shipped);
        Package = DebianPackage.Build(Folder, Settings, Settings.RequireMaintainer(publisher.Content), output, log);
        Log = log.ToString();
    }

    /// <summary>A fresh folder inside the fixture's, gone with it.</summary>
    public string NewFolder(string name) => Directory.CreateDirectory(Path.Combine(_dir.Path, $"{name}-{Guid.NewGuid():N}")).FullName;

    /// <summary>Starts <paramref name="program"/> with <paramref name="args"/> as a player would: HOME is <paramref name="home"/>,
    /// PATH an empty folder (no dotnet), and nothing else of this process's environment.</summary>
    public Process Start(string program, string home, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment.Clear();
        start.Environment["HOME"] = home;
        start.Environment["PATH"] = NewFolder("empty-bin");
        return Process.Start(start)!;
    }

    /// <summary>Runs <paramref name="program"/> as <see cref="Start"/> does, to its end; its exit code and everything it printed.</summary>
    public (int Code, string Output) Play(string program, string home, params string[] args)
    {
        using var process = Start(program, home, args);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not end within 90 s");
        }
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>Runs a Debian tool; its standard output, failing the test with what it said when it fails.</summary>
    public static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed ({process.ExitCode}):\n{output}{error.Result}");
        return output;
    }

    public void Dispose() => _dir.Dispose();
}

[CollectionDefinition(Name)]
public sealed class PublishedGameCollection : ICollectionFixture<PublishedGame>
{
    public const string Name = "published game";
}
