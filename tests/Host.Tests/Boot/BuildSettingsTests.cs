// The build settings file: what a broken one is told, and that the host carries the content's own.
using LuaFramework;

namespace Host.Tests.Boot;

/// <summary>
/// Parse is tested on variants of one valid text, made by replacing a piece of it; Baked is
/// compared with the settings file in the repository.
/// </summary>
public class BuildSettingsTests
{
    /// <summary>
    /// Other tests replace pieces of this text by exact match, spaces included. After a change here
    /// their search strings must still match, or the replacement does nothing and the text stays
    /// valid.
    /// </summary>
    private const string Good = """
        { "identifier": "com.x", "channelId": "7", "marketId": "7", "centerName": "X", "moduleName": "x",
          "buildMenuName": "x", "inPackGameName": ["a", "b_2"],
          "maskKey": "abcdefghijklmnopqrs", "xxteaKey": "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQ" }
        """;

    [Fact]
    public void Reads_every_field()
    {
        var settings = BuildSettings.Parse(Good);
        Assert.Equal(["a", "b_2"], settings.InPackGameName);
        Assert.Equal("abcdefghijklmnopqrs", settings.MaskKey);
        Assert.Equal(43, settings.XxteaKey.Length);
        // A team's own runs need neither: the demo server and the host's own version stand in.
        Assert.Equal((null, null), (settings.Version, settings.Server));
    }

    [Fact]
    public void Reads_the_version_and_server_a_published_game_ships_with()
    {
        // Both values come back as the text that was written, not split into parts.
        var settings = BuildSettings.Parse(Good.Replace("\"identifier\": \"com.x\", ", "\"identifier\": \"com.x\", \"version\": \"2.0.1~rc1\", \"server\": \"::1:7000\", "));
        Assert.Equal(("2.0.1~rc1", "::1:7000"), (settings.Version, settings.Server));
    }

    /// <summary>
    /// Each row swaps one piece and gives a word the error must contain. The changed xxteaKey still
    /// has 43 characters, but its last one is not ASCII and makes it 44 bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("\"maskKey\": \"abcdefghijklmnopqrs\"", "\"maskKey\": \"short\"", "maskKey")]
    [InlineData("\"xxteaKey\": \"abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQ\"", "\"xxteaKey\": \"abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOP\u00e9\"", "xxteaKey")]
    [InlineData("[\"a\", \"b_2\"]", "[\"a\", \"Cards\"]", "inPackGameName")]
    [InlineData("\"identifier\": \"com.x\", ", "", "identifier")]
    [InlineData("{", "", "JSON")]
    [InlineData("\"identifier\": \"com.x\", ", "\"identifier\": \"com.x\", \"server\": \"nowhere\", ", "\"server\" has \"nowhere\"")]
    [InlineData("\"identifier\": \"com.x\", ", "\"identifier\": \"com.x\", \"server\": \"\", ", "\"server\" must be a non-empty text")]
    [InlineData("\"identifier\": \"com.x\", ", "\"identifier\": \"com.x\", \"version\": \"one\", ", "\"version\" has \"one\"")]
    public void A_bad_file_names_what_is_wrong(string from, string to, string named)
    {
        // Throws accepts this exact exception type only, so broken JSON too must surface as
        // FormatException.
        var error = Assert.Throws<FormatException>(() => BuildSettings.Parse(Good.Replace(from, to)));
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void The_host_carries_the_contents_settings()
    {
        // Editing settings.json without bringing Baked into line makes this test fail.
        var content = BuildSettings.Parse(File.ReadAllText(Path.Combine(RepoRoot.Path, "content", "settings.json")));
        var baked = BuildSettings.Baked;
        Assert.Equal((content.MaskKey, content.XxteaKey, content.ModuleName), (baked.MaskKey, baked.XxteaKey, baked.ModuleName));
        // Compared apart from the tuple, which would not compare the names one by one.
        Assert.Equal(content.InPackGameName, baked.InPackGameName);
    }
}
