// Every command of ./pelmora answers --help and -h with its own usage and exit 0, without running, and the usage of
// run is what run takes.
using System.Text.RegularExpressions;
using Host.Tests.Boot;
using Pelmora.App;

namespace Cli.Tests;

/// <summary>
/// Runs the script in a child shell through FrontDoor.Run and judges it by exit code and printed
/// text. The first two tests need only the start of the usage to match. The last one reads the
/// usage of run as data and compares it with RunOptions, called in this process, so an option added
/// on one side alone fails here.
/// </summary>
public sealed class HelpTests
{
    private static string Script => Path.Combine(RepoRoot.Path, "pelmora");

    [Theory]
    [InlineData("setup", "usage: ./pelmora setup")]
    [InlineData("build", "usage: ./pelmora build")]
    [InlineData("test", "usage: ./pelmora test")]
    [InlineData("run", "usage: ./pelmora run")]
    [InlineData("server", "usage: server")]
    [InlineData("pack", "usage: pack")]
    [InlineData("new", "usage: new game NAME")]
    [InlineData("new game", "usage: new game NAME")]
    [InlineData("lua", "usage: lua")]
    [InlineData("showcase", "usage: showcase")]
    [InlineData("api", "usage: api --luals DIR")]
    [InlineData("publish", "usage: publish")]
    [InlineData("bench", "usage: bench NAME")]
    public void Every_command_answers_help_with_its_own_usage(string command, string usage)
    {
        foreach (string flag in new[] { "--help", "-h" })
        {
            // The split makes "new game" two arguments, so the script gets new, game, --help.
            var (exit, stdout, stderr) = FrontDoor.Run(Script, RepoRoot.Path, [.. command.Split(' '), flag]);
            Assert.True(exit == 0, $"{command} {flag}: exit {exit}\n{stdout}\n{stderr}");
            Assert.StartsWith(usage, stdout);
            Assert.Equal("", stderr);
            // Nothing ran: no build, no test run, no pack.
            Assert.DoesNotContain("pelmora: ", stdout);
        }
    }

    [Fact]
    public void The_lua_command_finds_help_among_its_options_past_their_values()
    {
        var (exit, stdout, _) = FrontDoor.Run(Script, RepoRoot.Path, ["lua", "--timeout", "5", "--data", "/tmp/x", "-h"]);
        Assert.Equal(0, exit);
        Assert.StartsWith("usage: lua", stdout);
    }

    [Fact]
    public void The_usage_of_run_lists_every_option_of_the_window_and_only_what_it_takes()
    {
        var (_, usage, _) = FrontDoor.Run(Script, RepoRoot.Path, ["run", "--help"]);
        // The placeholder must follow its option after exactly one space: "  --port N" would give
        // N, while an option followed by two spaces and its description gives "". An option listed
        // on two lines makes ToDictionary throw.
        var listed = Regex.Matches(usage, @"^\s+(--[a-z]+)(?: (\S+))?", RegexOptions.Multiline).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        var ofTheWindow = Regex.Matches(RunOptions.Usage(shipped: false, "pelmora").Split('\n')[0], @"--[a-z]+").Select(m => m.Value).ToHashSet();
        // Both sides are sorted because Assert.Equal compares sequences in order.
        Assert.Equal(ofTheWindow.Order(), listed.Keys.Order());
        // run finds the content itself: its --dev takes no folder.
        Assert.Equal("", listed["--dev"]);
        foreach (var (option, value) in listed.Where(o => o.Key != "--dev"))
        {
            string[] args = value.Length == 0 ? [option] : [option, Sample(value)];
            // Each option is parsed alone, and the exception is captured so the failure can name
            // the option and placeholder.
            var exception = Record.Exception(() => RunOptions.Parse(args, shipped: false));
            Assert.True(exception == null, $"run's usage shows {option} {value}, which the window refuses: {exception?.Message}");
        }
    }

    /// <summary>
    /// A placeholder without its own arm gets a path, so a new one that stands for a number or size
    /// needs an arm here. FILE gets the test assembly, a file that exists.
    /// </summary>
    private static string Sample(string placeholder) => placeholder switch
    {
        "N" => "5",
        "WxH" => "800x600",
        "H:P" => "127.0.0.1:5001",
        "FILE" => typeof(HelpTests).Assembly.Location,
        _ => "/tmp/pelmora-sample",
    };
}
