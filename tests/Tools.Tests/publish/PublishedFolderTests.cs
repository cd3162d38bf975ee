// The published folder as a player gets it: it starts without .NET installed, plays on the server of the
// settings or the one it is told, and takes none of the development options.
using System.Net;
using System.Net.Sockets;

namespace Tools.Tests.publish;

// Debian packages and Unix file modes: these run on Linux only.
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(PublishedGameCollection.Name)]
public sealed class PublishedFolderTests(PublishedGame game)
{
    private string Program => Path.Combine(game.Folder, game.Settings.Name);

    [Fact]
    public void Starts_headless_without_dotnet_and_keeps_its_data_in_the_players_folder()
    {
        string home = game.NewFolder("home");
        var (code, output) = game.Play(Program, home, "--headless", "--frames", "120");
        Assert.True(code == 0, output);
        Assert.Contains("start: the hall's first frame", output);
        // The hall dials the server the settings name.
        Assert.Contains("TcpClient : " + game.Settings.Server, output);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "pelmora", game.Settings.Identifier, "log.txt")), output);
    }

    [Fact]
    public void Plays_on_the_server_it_is_told()
    {
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        int port = ((IPEndPoint)server.LocalEndpoint).Port;
        // Frames enough to outlast any wait below; the game is ended once it has connected.
        using var play = game.Start(Program, game.NewFolder("home"), "--headless", "--frames", "1000000", "--server", $"127.0.0.1:{port}");
        // Drained, so a full pipe never holds the game up.
        _ = play.StandardOutput.ReadToEndAsync();
        _ = play.StandardError.ReadToEndAsync();
        try
        {
            var accepted = server.AcceptSocketAsync();
            Assert.True(accepted.Wait(TimeSpan.FromSeconds(60)), $"the game never connected to 127.0.0.1:{port}");
            accepted.Result.Dispose();
        }
        finally { play.Kill(entireProcessTree: true); }
    }

    [Theory]
    [InlineData("--dev", "content")]
    [InlineData("--packaged", "/tmp")]
    [InlineData("--release")]
    [InlineData("lua", "-e", "os.exit(0)")]
    [InlineData("showcase")]
    public void Takes_no_development_option(params string[] args)
    {
        var (code, output) = game.Play(Program, game.NewFolder("home"), args);
        Assert.Equal(2, code);
        Assert.Contains($"{game.Settings.Name}: unknown option {args[0]}", output);
        Assert.DoesNotContain("--dev", output[output.IndexOf("usage:", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void Holds_the_game_and_its_data_but_no_tool()
    {
        Assert.True(File.GetUnixFileMode(Program).HasFlag(UnixFileMode.UserExecute));
        Assert.True(File.Exists(Path.Combine(game.Folder, "packaged", "Manifeast.ablist")));
        Assert.True(File.Exists(Path.Combine(game.Folder, "libpelmora_lua.so")));
        Assert.True(File.Exists(Path.Combine(game.Folder, "libcoreclr.so")), "the runtime travels with the game");
        Assert.False(File.Exists(Path.Combine(game.Folder, "Pelmora.App")), "the start executable is named after the game");
        Assert.Empty(Directory.GetFiles(game.Folder, "Pelmora.Tools*"));
        Assert.Contains("\"Pelmora.App.Shipped\": true", File.ReadAllText(Path.Combine(game.Folder, "Pelmora.App.runtimeconfig.json")));
    }
}
