// The content's own test scripts (games/<name>/tests/*.lua and hall/tests/*.lua) are tests of the suite: each runs
// through the lua command as ./pelmora lua runs it, and is reported by its path, so a team's module flow is in CI
// without extra wiring. A script passes when the command ends with 0: it ended, or called os.exit(0), with no
// script error it did not take.
using System.Diagnostics;
using Host.Tests.Boot;

namespace Host.Tests.Content;

public sealed class ContentTests(ContentTestRun run) : IClassFixture<ContentTestRun>
{
    /// <summary>Every content test script, by its path in the content ("games/dice/tests/flow.lua").</summary>
    public static TheoryData<string> Scripts()
    {
        string content = Path.Combine(RepoRoot.Path, "content");
        var folders = Directory.EnumerateDirectories(Path.Combine(content, "games")).Prepend(Path.Combine(content, "hall"))
            .Select(f => Path.Combine(f, "tests")).Where(Directory.Exists);
        return new TheoryData<string>(folders.SelectMany(f => Directory.EnumerateFiles(f, "*.lua"))
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
    }

    [Theory(DisplayName = "content test")]
    [MemberData(nameof(Scripts))]
    public void Passes(string script)
    {
        // A data folder of its own inside the run's, which goes with it.
        string data = Directory.CreateDirectory(Path.Combine(run.Folder, "data-" + script.Replace('/', '_'))).FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepoRoot.Path };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Pelmora.App.dll"), "lua", "--packaged", run.Packaged,
                     "--server", run.Server, "--data", data, Path.Combine("content", script) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // The command's own time-out (60 s) fails a script that waits for ever; this bound is only for a command that hangs.
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            Assert.Fail($"{script}: the lua command did not end within two minutes");
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{script} failed (exit {process.ExitCode}):\n{error.Result}\n{output.Result}");
    }
}
