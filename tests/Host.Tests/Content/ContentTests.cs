// The content's own test scripts (games/<name>/tests/*.lua and hall/tests/*.lua) are tests of the suite: each runs
// through the lua command as ./pelmora lua runs it, and is reported by its path, so a team's module flow is in CI
// without extra wiring. A script that takes screenshots (it calls UiTest.screenshot) plays in the real window
// instead, as ./pelmora run --script plays it, from .pelmora/content-tests/, where its pictures stay for CI. A
// script passes when its run ends with 0: it ended, or called os.exit(0), with no script error it did not take.
// A tests/spec/ folder is a case of its own, busted's specs run by ./pelmora lua --busted; it passes when they all do.
using System.Diagnostics;
using Host.Tests.Boot;

namespace Host.Tests.Content;

public sealed class ContentTests(ContentTestRun run) : IClassFixture<ContentTestRun>
{
    /// <summary>Every content test script, by its path in the content ("games/dice/tests/flow.lua"), and every spec folder
    /// ("games/dice/tests/spec/").</summary>
    public static TheoryData<string> Scripts()
    {
        string content = Path.Combine(RepoRoot.Path, "content");
        var folders = Directory.EnumerateDirectories(Path.Combine(content, "games")).Prepend(Path.Combine(content, "hall"))
            .Select(f => Path.Combine(f, "tests")).Where(Directory.Exists).ToList();
        var scripts = folders.SelectMany(f => Directory.EnumerateFiles(f, "*.lua"))
            .Concat(folders.Select(f => Path.Combine(f, "spec")).Where(Directory.Exists).Select(f => f + "/"));
        return new TheoryData<string>(scripts.Select(f => Path.GetRelativePath(content, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
    }

    [Theory(DisplayName = "content test")]
    [MemberData(nameof(Scripts))]
    public void Passes(string script)
    {
        // A data folder of its own inside the run's, which goes with it.
        string data = Directory.CreateDirectory(Path.Combine(run.Folder, "data-" + script.Replace('/', '_'))).FullName;
        string file = Path.Combine(RepoRoot.Path, "content", script);
        bool specs = script.EndsWith('/');
        bool inWindow = !specs && File.ReadAllText(file).Contains("UiTest.screenshot", StringComparison.Ordinal);
        string[] where = ["--packaged", run.Packaged, "--server", run.Server, "--data", data];
        string[] command = inWindow ? [.. where, "--script", file] : specs ? ["lua", .. where, "--busted", file] : ["lua", .. where, file];
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = inWindow ? Directory.CreateDirectory(Path.Combine(RepoRoot.Path, ".pelmora", "content-tests")).FullName : RepoRoot.Path,
        };
        foreach (string a in command.Prepend(Path.Combine(AppContext.BaseDirectory, "Pelmora.App.dll"))) start.ArgumentList.Add(a);
        // The run's own time-out (60 s) fails a script that waits for ever; this bound is only for a run that hangs.
        var (exit, output, error) = ChildProcess.Run(start);
        Assert.True(exit == 0, $"{script} failed (exit {exit}):\n{error}\n{output}");
    }
}
