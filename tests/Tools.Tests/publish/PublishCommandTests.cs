// The publish verb as a team runs it: a setting it cannot ship is refused by name before anything is built.
using System.Diagnostics;

namespace Tools.Tests.publish;

/// <summary>
/// Runs the publish verb as a child process on a scratch checkout whose settings lack one entry,
/// and looks at its exit code, its two output streams and the disk. The scratch folder holds
/// nothing but content/settings.json, so the refusal has to come from reading the settings.
/// </summary>
public sealed class PublishCommandTests : IDisposable
{
    private readonly TempDir _checkout = new();

    public void Dispose() => _checkout.Dispose();

    [Theory]
    [InlineData("server")]
    [InlineData("icon")]
    public void A_missing_setting_is_refused_by_name_and_nothing_is_made(string setting)
    {
        string content = Directory.CreateDirectory(Path.Combine(_checkout.Path, "content")).FullName;
        // Dropping a setting by its line relies on the sample file keeping each of these settings
        // on a line of its own.
        var lines = File.ReadAllLines(Path.Combine(RepoRoot.Path, "content", "settings.json")).Where(l => !l.TrimStart().StartsWith($"\"{setting}\":"));
        File.WriteAllLines(Path.Combine(content, "settings.json"), lines);
        string output = Path.Combine(_checkout.Path, "out");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Pelmora.Tools.dll"), "publish", "--root", _checkout.Path, "--out", output, "--deb" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard error is read alongside standard output, since a full pipe on one would block
        // the child while the test waits on the other.
        var error = process.StandardError.ReadToEndAsync();
        string printed = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "publish did not end");

        Assert.Equal(1, process.ExitCode);
        Assert.StartsWith($"publish: error: {Path.Combine(content, "settings.json")}: \"{setting}\" is missing: ", error.Result);
        Assert.Equal("", printed);
        Assert.False(Directory.Exists(output));
    }
}
