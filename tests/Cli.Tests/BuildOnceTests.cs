// ./pelmora builds only when a source changed since its last good build. A small tree of its own and a stand-in
// for dotnet that makes bin/ and obj/ folders as the real build does show it: a fresh clone builds once, then
// not again until a source changes, and an edit made while a build runs still counts.
using Host.Tests.Boot;

namespace Cli.Tests;

// The script and its stand-in are POSIX shell; the suite runs on Linux.
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class BuildOnceTests : IDisposable
{
    private readonly TempDir _tree = new();
    private string Root => _tree.Path;
    private string Log => Path.Combine(Root, "dotnet.log");

    // Restores by writing each project's assets file; builds by making every project's bin/ and obj/ folders and the two
    // outputs the script looks for; logs every call. FAKE_EDIT names a file the build edits on its way.
    private const string FakeDotnet = """
        #!/bin/sh
        echo "$1" >> "$FAKE_LOG"
        case "$1" in
          restore) for p in $(find src tests bench -name '*.csproj'); do mkdir -p "$(dirname "$p")/obj"; : > "$(dirname "$p")/obj/project.assets.json"; done ;;
          build)
            for p in $(find src tests bench -name '*.csproj'); do mkdir -p "$(dirname "$p")/bin/Release/net10.0" "$(dirname "$p")/obj/Release"; done
            : > src/App/bin/Release/net10.0/Pelmora.App.dll
            : > src/Tools/bin/Release/net10.0/Pelmora.Tools.dll
            if [ -n "${FAKE_EDIT:-}" ]; then echo "// edited" >> "$FAKE_EDIT"; fi ;;
        esac
        """;

    public BuildOnceTests()
    {
        File.Copy(Path.Combine(RepoRoot.Path, "pelmora"), Path.Combine(Root, "pelmora"));
        foreach (string file in new[] { "Pelmora.slnx", "Directory.Build.props", "content/settings.json", "src/App/App.csproj", "src/App/Program.cs",
                     "src/Tools/Tools.csproj", "tests/Cli.Tests/Cli.Tests.csproj", "bench/Bench.csproj" })
            Write(file, "<!-- stand-in -->\n");
        Write("fakebin/dotnet", FakeDotnet.Replace("\r", "") + "\n");
        File.SetUnixFileMode(Path.Combine(Root, "fakebin/dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => _tree.Dispose();

    private void Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private int Builds => File.Exists(Log) ? File.ReadAllLines(Log).Count(l => l == "build") : 0;

    private void Build(string? editDuringBuild = null)
    {
        var environment = new Dictionary<string, string>
        {
            ["PATH"] = Path.Combine(Root, "fakebin") + ":" + Environment.GetEnvironmentVariable("PATH"),
            ["FAKE_LOG"] = Log,
        };
        if (editDuringBuild != null) environment["FAKE_EDIT"] = Path.Combine(Root, editDuringBuild);
        var (exit, stdout, stderr) = FrontDoor.Run(Path.Combine(Root, "pelmora"), Root, ["build"], environment);
        Assert.True(exit == 0, $"build: exit {exit}\n{stdout}\n{stderr}");
    }

    [Fact]
    public void A_fresh_clone_builds_once_and_again_only_after_a_source_changed()
    {
        Build();
        Assert.Equal(1, Builds);
        Build();
        Build();
        Assert.Equal(1, Builds);

        File.AppendAllText(Path.Combine(Root, "src/App/Program.cs"), "// a change\n");
        Build();
        Assert.Equal(2, Builds);
        Build();
        Assert.Equal(2, Builds);
    }

    [Fact]
    public void An_edit_made_while_the_build_runs_is_built_next_time()
    {
        Build(editDuringBuild: "src/App/Program.cs");
        Build();
        Assert.Equal(2, Builds);
        Build();
        Assert.Equal(2, Builds);
    }
}
