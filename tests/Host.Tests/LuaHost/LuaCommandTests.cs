// The lua command as game teams run it in CI: a separate process that boots the packaged sample hall, runs
// a script on it with the UiTest input API, and ends with the script's exit code (or 1 for an error the
// script did not look at, a wait that never ends, a hall that does not start).
using System.Diagnostics;
using Host.Tests.Boot;
using LuaFramework;
using Pelmora.Tools.Pack;

namespace Host.Tests.LuaHost;

/// <summary>
/// Packs the sample content into a temporary folder, runs the lua command on it in a child dotnet
/// process and checks its exit code, output and error text. PackagedHall is an xUnit class fixture:
/// one packaging serves a whole test class, and the folder goes when that class is done. Lua picks
/// a new data folder name and hands over to LuaIn, which builds the command line; a test that reads
/// the data folder afterwards calls LuaIn itself. The tests write their scripts into the one shared
/// folder, so each needs file names of its own.
/// </summary>
public sealed class PackagedHall : IDisposable
{
    private readonly TempDir _dir = new();
    public string Packaged => Path.Combine(_dir.Path, "packaged");
    /// <summary>
    /// The root of the temporary folder: scripts and data folders lie beside the packaged content,
    /// not inside it, and are deleted with it.
    /// </summary>
    public string Scripts => _dir.Path;

    /// <summary>
    /// Field initialisers run before the constructor body, so _dir exists when Packaged is read. If
    /// packing throws, xUnit cannot make the fixture and the tests of the class fail with that
    /// error.
    /// </summary>
    public PackagedHall() => new Packer(Path.Combine(RepoRoot.Path, "content"), Packaged, TextWriter.Null).Run();

    public void Dispose() => _dir.Dispose();
}

public sealed class LuaCommandTests(PackagedHall hall) : IClassFixture<PackagedHall>
{
    // No game server: the hall stays offline, which these scripts do not mind. Each run gets a data folder inside the
    // fixture's, which goes with it: a failed run keeps its own (for its host log), and these runs fail on purpose.
    private (int Code, string Output, string Error) Lua(params string[] args) => LuaIn(Path.Combine(hall.Scripts, $"data-{Guid.NewGuid():N}"), args);

    /// <summary>
    /// The command's own options come first and args last, because what follows the script on the
    /// line belongs to the script.
    /// </summary>
    private (int Code, string Output, string Error) LuaIn(string data, params string[] args)
    {
        Directory.CreateDirectory(data);
        // The repository root as working directory lets tests name scripts by relative paths such
        // as content/games/dice/tests/flow.lua.
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = RepoRoot.Path };
        // ArgumentList passes each entry as one argument, so Lua chunks with spaces and quotes
        // arrive unchanged and need no shell quoting. The app is taken from the tests' own output
        // folder.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pelmora.App.dll"), "lua", "--packaged", hall.Packaged, "--server", "127.0.0.1:9", "--data", data }.Concat(args))
            start.ArgumentList.Add(a);
        return ChildProcess.Run(start, seconds: 60);
    }

    [Fact]
    public void The_dice_flow_plays_headless_from_the_lobby_and_back()
    {
        // The printed line is checked besides the exit code, since a script that returned early
        // would also end with 0.
        var (code, output, error) = Lua("content/games/dice/tests/flow.lua");
        Assert.True(code == 0, error);
        Assert.Contains("dice flow: ok", output);
    }

    [Fact]
    public void A_script_error_under_the_lua_command_shows_its_details_at_once()
    {
        var (code, output, error) = Lua("--frames", "2", "-e", "print('details at once: ' .. tostring(ErrorOverlay.DetailsAtOnce)) os.exit(0)");
        Assert.True(code == 0, error);
        Assert.Contains("details at once: true", output);
    }

    [Fact]
    public void Arguments_after_the_file_reach_the_script_as_arg_and_dots()
    {
        string script = Path.Combine(hall.Scripts, "args.lua");
        // With the arguments one and two, select('#', ...) is 2, a and b are the two words, arg[0]
        // ends in args.lua and arg[2] is two again; print puts tabs between them.
        File.WriteAllText(script, "local a, b = ... print(select('#', ...), a, b, arg[0]:match('args%.lua$') ~= nil, arg[2]) os.exit(0)");
        var (code, output, _) = Lua(script, "one", "two");
        Assert.Equal(0, code);
        Assert.Equal("2\tone\ttwo\ttrue\ttwo", output.Trim());
    }

    [Fact]
    public void Arg_minus_one_runs_another_script_the_same_way()
    {
        string child = Path.Combine(hall.Scripts, "child.lua");
        File.WriteAllText(child, "print('child got ' .. tostring(arg[1]) .. ' and the hall: ' .. tostring(package.loaded['Main'] ~= nil))");
        string parent = Path.Combine(hall.Scripts, "parent.lua");
        // arg[-1] is used as the start of a shell command line, to which the child script and its
        // argument x are added. 2>&1 sends the child's error text through the same pipe, so it
        // shows up in the parent's output if the child fails.
        File.WriteAllText(parent, $"local p = io.popen(arg[-1] .. ' {child} x 2>&1') local out = p:read('*a') p:close() io.write(out) os.exit(0)");
        var (code, output, error) = Lua(parent);
        Assert.True(code == 0, error);
        Assert.Contains("child got x and the hall: true", output);
    }

    [Fact]
    public void An_error_before_the_first_wait_is_logged_as_a_script_error_with_its_line()
    {
        string script = Path.Combine(hall.Scripts, "early.lua");
        File.WriteAllText(script, "local x = 1\nerror('failed early')\n");
        // The folder is named here and not by Lua, because the test reads log.txt from it after
        // the run.
        string data = Path.Combine(hall.Scripts, $"data-{Guid.NewGuid():N}");
        var (code, _, error) = LuaIn(data, script);
        Assert.Equal(1, code);
        Assert.Contains("early.lua:2: failed early", error);
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        // The pattern passes over log lines for which TextOf gives null, so the message must stand
        // in a line of the ScriptError event.
        Assert.Contains(log.Split('\n'), l => l.TextOf(HostEvents.ScriptError) is { } t && t.Contains("early.lua:2: failed early"));
    }

    [Fact]
    public void An_option_of_the_command_after_the_file_reaches_the_script_with_a_warning()
    {
        string script = Path.Combine(hall.Scripts, "late.lua");
        File.WriteAllText(script, "print(arg[1], arg[2]) os.exit(0)");
        // The script gets both words as arg[1] and arg[2]. The warning goes to the error stream,
        // so the output can be compared as a whole.
        var (code, output, error) = Lua(script, "--timeout", "5");
        Assert.Equal(0, code);
        Assert.Equal("--timeout\t5", output.Trim());
        Assert.Contains("lua: warning: --timeout comes after the script, so the script gets it as an argument", error);
    }

    [Fact]
    public void Busted_runs_a_spec_folder_on_the_hall_and_a_failing_spec_fails_the_run()
    {
        string specs = Directory.CreateDirectory(Path.Combine(hall.Scripts, "spec")).FullName;
        // The second spec is meant to fail: it relies on the sample lobby not having exactly six
        // tiles. If the lobby ever has six, change this number, or the run ends with 0. The _spec
        // ending is what busted looks for in a folder by default.
        File.WriteAllText(Path.Combine(specs, "lobby_spec.lua"), """
            describe("the lobby", function()
                it("shows the dice tile", function() assert.is_not_nil(UiTest.find("tile_dice")) end)
                it("counts six tiles", function() assert.are.equal(6, #require("hall.lobby").tiles) end)
            end)
            """);
        var (code, output, _) = Lua("--busted", specs);
        Assert.Equal(1, code);
        Assert.Contains("1 success / 1 failure / 0 errors", output);
        Assert.Contains("the lobby counts six tiles", output);
    }

    [Fact]
    public void A_screenshot_needs_the_window()
    {
        var (code, _, error) = Lua("-e", "UiTest.screenshot('shot.png')");
        Assert.Equal(1, code);
        Assert.Contains("UiTest.screenshot: a headless run has no pixels; play the script in the window with ./pelmora run --script FILE", error);
    }

    [Fact]
    public void Reaches_the_device_bridge_as_the_hall_does()
    {
        // The two printed lines are checked separately, so the test does not fix whether the
        // permission callback runs before or after the device line.
        var (code, output, error) = Lua("--frames", "2", "-e",
            "AndroidSDKManager.Instance:ReqPermission(AndroidSDKManager.Permission_Req_CAMERA, function(c, r) print('permission ' .. c .. ':' .. r) end) " +
            "print(require('cjson').decode(Client.GetDeviceInfo()).deviceId ~= nil)");
        Assert.True(code == 0, error);
        Assert.Contains("true", output);
        Assert.Contains("permission 4:1", output);
    }

    /// <summary>
    /// A null message leaves the error text unchecked. The two UpdateEvent rows belong together: an
    /// error in a frame handler turns os.exit(0) into 1, unless the script has looked at it through
    /// UiTest.errors().
    /// </summary>
    [Theory]
    [InlineData(5, "os.exit(5)", null)]
    [InlineData(0, "UiTest.frames(2)", null)]
    [InlineData(1, "local t = nil\nlocal x = t.field", "(command line):2: attempt to index local 't' (a nil value)")]
    [InlineData(1, "UiTest.click('nope')", "(command line):1: UiTest.click: no active object matches \"nope\"")]
    [InlineData(1, "UiTest.waitFor('nothing_here', 0.5)", "(command line):1: UiTest.waitFor: \"nothing_here\" did not happen within 0.5 s")]
    [InlineData(1, "UpdateEvent:Add(function() error('frame failed') end) UiTest.frames(3) os.exit(0)", "frame failed")]
    [InlineData(0, "local once = true UpdateEvent:Add(function() if once then once = false error('once') end end) UiTest.frames(3) assert(UiTest.errors()[1]:find('once')) os.exit(0)", null)]
    [InlineData(1, "--timeout", "timed out after 1 s")]
    public void The_exit_code_and_the_message_say_how_the_script_ended(int expected, string chunk, string? message)
    {
        // "--timeout" is a marker, not Lua: that row needs an option in front of -e. Its loop
        // keeps giving up frames and has no end of its own, so the time limit must stop it.
        var (code, _, error) = chunk == "--timeout"
            ? Lua("--timeout", "1", "-e", "while true do UiTest.frames(1) end")
            : Lua("-e", chunk);
        Assert.True(expected == code, $"exit {code}: {error}");
        if (message != null) Assert.Contains(message, error);
        // An error must be reported once, not again by each layer it passes through.
        if (expected == 1 && chunk != "--timeout") Assert.Equal(1, CountOf(error, "stack traceback:"));
    }

    /// <summary>
    /// Divides the length lost by removing part by the length of part: two "stack traceback:" of 16
    /// characters take away 32, which gives 2. The part must not be empty, as Replace throws on
    /// that.
    /// </summary>
    private static int CountOf(string text, string part) => (text.Length - text.Replace(part, "").Length) / part.Length;
}
