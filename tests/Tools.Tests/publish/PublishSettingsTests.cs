// What a game's settings must hold before it is published, and what a missing or bad one is told.
using Pelmora.Tools.Publish;

namespace Tools.Tests.publish;

/// <summary>
/// Reads settings from a scratch content folder and checks the values or the refusal that comes
/// back. Each case starts from Good, changes one piece of its text and passes it through Read,
/// which writes settings.json and parses it. xunit makes a new instance for each case, so no case
/// sees another's files.
/// </summary>
public sealed class PublishSettingsTests : IDisposable
{
    /// <summary>
    /// The cases below cut and replace pieces of this text literally, so its spacing and commas
    /// must stay in step with their strings.
    /// </summary>
    private const string Good = """
        { "name": "space-dash", "identifier": "com.example.space_dash", "version": "1.2.0", "icon": "art/icon.png",
          "server": "play.example.com:5001", "maintainer": "Space Dash team <team@example.com>",
          "channelId": "7", "marketId": "7", "centerName": "Space Dash", "moduleName": "x", "buildMenuName": "x",
          "inPackGameName": ["a"], "maskKey": "abcdefghijklmnopqrs", "xxteaKey": "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQ" }
        """;

    private readonly TempDir _content = new();

    public PublishSettingsTests()
    {
        Directory.CreateDirectory(Path.Combine(_content.Path, "art"));
        // One icon that passes and two that must not: wide.png has a valid header but is not
        // square, and fake.png has no PNG signature.
        File.WriteAllBytes(Path.Combine(_content.Path, "art", "icon.png"), Png(64, 64));
        File.WriteAllBytes(Path.Combine(_content.Path, "art", "wide.png"), Png(64, 32));
        File.WriteAllText(Path.Combine(_content.Path, "art", "fake.png"), "not a picture");
    }

    public void Dispose() => _content.Dispose();

    // The first 24 bytes of a PNG: its signature and the header chunk's size fields are all that is read.
    private static byte[] Png(int width, int height)
    {
        // 33 bytes are the 8-byte signature and a whole header chunk: 4 for its length, 4 for its
        // type, 13 of data and 4 of checksum. What is not set below stays zero, the checksum
        // included.
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
        // The width starts at byte 16, after signature, length and type (8 + 4 + 4), and the
        // height follows at 20. PNG stores both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    private PublishSettings Read(string settings)
    {
        File.WriteAllText(Path.Combine(_content.Path, "settings.json"), settings);
        return PublishSettings.Read(_content.Path);
    }

    [Fact]
    public void Reads_what_the_published_game_is_made_of()
    {
        var s = Read(Good);
        Assert.Equal(("space-dash", "Space Dash", "com.example.space_dash", "1.2.0", "play.example.com:5001"),
            (s.Name, s.Title, s.Identifier, s.Version, s.Server));
        // The icon is given relative to the content folder and comes back as a full path, with its
        // size taken from the picture's header.
        Assert.Equal((Path.Combine(_content.Path, "art", "icon.png"), 64), (s.IconPath, s.IconSize));
        Assert.Equal("Space Dash team <team@example.com>", s.RequireMaintainer(_content.Path));
    }

    /// <summary>
    /// Each row holds the text to find in Good, its replacement and what the message must contain.
    /// An empty replacement removes the setting. The server rows leave out the port, exceed the
    /// highest one (70000 against 65535) and leave out the host.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"space-dash\", ", "", "\"name\" is missing")]
    [InlineData("\"version\": \"1.2.0\", ", "", "\"version\" is missing")]
    [InlineData("\"icon\": \"art/icon.png\",", "", "\"icon\" is missing")]
    [InlineData("\"server\": \"play.example.com:5001\", ", "", "\"server\" is missing")]
    [InlineData("\"identifier\": \"com.example.space_dash\", ", "", "\"identifier\"")]
    [InlineData("\"space-dash\"", "\"Space Dash\"", "\"name\" has \"Space Dash\"")]
    [InlineData("\"space-dash\"", "\"x\"", "\"name\" has \"x\"")]
    [InlineData("\"space-dash\"", "\"../up\"", "\"name\" has \"../up\"")]
    [InlineData("\"com.example.space_dash\"", "\"space dash\"", "\"identifier\" has \"space dash\"")]
    [InlineData("\"com.example.space_dash\"", "\"com/../x\"", "\"identifier\" has \"com/../x\"")]
    [InlineData("\"1.2.0\"", "\"v1.2\"", "\"version\" has \"v1.2\"")]
    [InlineData("\"play.example.com:5001\"", "\"play.example.com\"", "\"server\" has \"play.example.com\"")]
    [InlineData("\"play.example.com:5001\"", "\"play.example.com:70000\"", "\"server\" has \"play.example.com:70000\"")]
    [InlineData("\"play.example.com:5001\"", "\":5001\"", "\"server\" has \":5001\"")]
    [InlineData("\"art/icon.png\"", "\"art/none.png\"", "\"icon\" has \"art/none.png\"")]
    [InlineData("\"art/icon.png\"", "\"art/wide.png\"", "\"icon\" has \"art/wide.png\"; it must be a square PNG")]
    [InlineData("\"art/icon.png\"", "\"art/fake.png\"", "\"icon\" has \"art/fake.png\"; it must be a square PNG")]
    [InlineData("\"art/icon.png\"", "\"../icon.png\"", "\"icon\" has \"../icon.png\"; it must name a file inside the content folder")]
    [InlineData("\"Space Dash team <team@example.com>\"", "\"team@example.com\"", "\"maintainer\" has \"team@example.com\"")]
    public void A_missing_or_bad_setting_is_refused_by_name(string from, string to, string named)
    {
        // Replace changes nothing when the text is not found, so without this check a row out of
        // step with Good would fail for a misleading reason.
        Assert.Contains(from, Good);
        var error = Assert.Throws<PublishException>(() => Read(Good.Replace(from, to)));
        Assert.Contains("settings.json: ", error.Message);
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void A_debian_package_needs_a_maintainer()
    {
        // Read accepts settings without a maintainer, and the refusal comes from
        // RequireMaintainer. A maintainer that is present but malformed is refused by Read
        // already, as the last row above shows.
        var s = Read(Good.Replace("\"maintainer\": \"Space Dash team <team@example.com>\",", ""));
        var error = Assert.Throws<PublishException>(() => s.RequireMaintainer(_content.Path));
        Assert.Contains("\"maintainer\" is missing", error.Message);
    }

    [Fact]
    public void No_settings_file_is_refused_naming_the_file()
    {
        // Even the folder is absent here. The failure must still arrive as a PublishException with
        // the full path, not as a bare file error.
        var error = Assert.Throws<PublishException>(() => PublishSettings.Read(Path.Combine(_content.Path, "nowhere")));
        Assert.Contains(Path.Combine(_content.Path, "nowhere", "settings.json"), error.Message);
    }
}
