// The pack tool: content tree in, masked bundles, files maps and channel file out.
using System.IO.Compression;
using Pelmora.Tools.Pack;

namespace Host.Tests.Boot;

/// <summary>
/// Runs the Packer over a small content tree in one temporary folder and inspects what it leaves in
/// another. Content builds a tree that packs without error, Write adds or replaces one file in it,
/// and Pack returns the list of bundles with their path and whether each was written. The bundles
/// are opened as zip archives after skipping the header, whose length is 13 times that of the
/// bundle's file name. Both folders belong to the test, which disposes them.
/// </summary>
public class PackTests
{
    /// <summary>
    /// The tests repeat values from here: channelId is the expected text of ChannelId.txt, maskKey
    /// is needed to compute the expected header, and inPackGameName names the one module of the
    /// tree. Change them together.
    /// </summary>
    private const string Settings = """
        { "identifier": "com.x", "channelId": "4242", "marketId": "4242", "centerName": "X", "moduleName": "x",
          "buildMenuName": "x", "inPackGameName": ["cards"],
          "maskKey": "abcdefghijklmnopqrs", "xxteaKey": "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQ" }
        """;

    /// <summary>
    /// The caller owns the returned folder. Panel.PNG has capitals on purpose, as one of the bad
    /// cases adds a name that differs from it only in case.
    /// </summary>
    private static TempDir Content()
    {
        var dir = new TempDir();
        Write(dir, "settings.json", Settings);
        Write(dir, "hall/lua/Main.lua", "return { Init = function() end }\n");
        Write(dir, "hall/lua/Logic/Hall/Lobby.lua", "return 1\n");
        Write(dir, "hall/ui/Panel.PNG", "not really a png");
        Write(dir, "games/cards/lua/cards/game.lua", "return 2\n");
        Write(dir, "games/cards/sound/click.wav", "RIFF");
        Write(dir, "sound/music.wav", "RIFF");
        return dir;
    }

    /// <summary>
    /// Creates missing folders and overwrites an existing file, which is how a test replaces the
    /// valid settings.json with a bad one.
    /// </summary>
    private static void Write(TempDir dir, string relative, string text)
    {
        string path = Path.Combine(dir.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static IReadOnlyList<PackedFile> Pack(TempDir content, TempDir output) =>
        new Packer(Path.Combine(content.Path), output.Path, TextWriter.Null).Run();

    [Fact]
    public void Writes_masked_bundles_maps_and_channel_file()
    {
        using var content = Content();
        using var output = new TempDir();
        var packed = Pack(content, output);

        // The order is checked too: the hall's folders, then the shared sound folder, then the
        // module's bundles in a folder of its own. The last test of unchanged bundles reads its
        // flags by this order.
        Assert.Equal(["hall_lua.abdata", "hall_ui.abdata", "sound.abdata", "cards/cards_lua.abdata", "cards/cards_sound.abdata"], packed.Select(p => p.RelativePath));
        Assert.Equal("4242", File.ReadAllText(Path.Combine(output.Path, "ChannelId.txt")));

        string hallLua = Path.Combine(output.Path, "hall_lua.abdata");
        byte[] file = File.ReadAllBytes(hallLua);
        // 13 * 15 = 195 bytes; what follows them is an ordinary zip archive.
        int header = 13 * "hall_lua.abdata".Length;
        using (var zip = new ZipArchive(new MemoryStream(file[header..])))
            Assert.Equal(["assets/build/hall_lua/Logic/Hall/Lobby.bytes", "assets/build/hall_lua/Main.bytes"], zip.Entries.Select(e => e.FullName));
        // Compares the first 15 bytes, one copy of the header unit, which depends on both the
        // bundle's name and the mask key.
        Assert.Equal(PelmoraFrame_EncryptionFile.HeaderUnit("hall_lua.abdata", "abcdefghijklmnopqrs"), file[..("hall_lua.abdata".Length)]);

        var hallMap = LuaFramework.FilesMap.Parse(File.ReadAllText(Path.Combine(output.Path, "Manifeast.ablist")));
        // The content's sound folder is the hall's "sound" bundle, listed with the hall's own.
        Assert.Equal(["hall_lua.abdata", "hall_ui.abdata", "sound.abdata"], hallMap.Keys);
        using (var zip = new ZipArchive(new MemoryStream(File.ReadAllBytes(Path.Combine(output.Path, "sound.abdata"))[(13 * "sound.abdata".Length)..])))
            Assert.Equal(["assets/build/sound/music.wav"], zip.Entries.Select(e => e.FullName));
        string line = File.ReadAllText(Path.Combine(output.Path, "Manifeast.ablist")).Split('\n')[0];
        // The hash and the size are taken over the masked file, header included, so they can be
        // checked against the file on disk without unmasking it.
        Assert.Equal($"hall_lua.abdata={Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(file))},{file.Length}", line);
        Assert.True(File.Exists(Path.Combine(output.Path, "cards", "cardsManifeast.ablist")));
    }

    [Fact]
    public void Unchanged_bundles_are_not_rewritten()
    {
        using var content = Content();
        using var output = new TempDir();
        Pack(content, output);
        string ui = Path.Combine(output.Path, "hall_ui.abdata");
        // A date well in the past: any rewrite would move it to the present, so finding it again
        // proves that the file was left alone.
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(ui, stamp);

        // Only a hall script changes, so of the five bundles just the first, hall_lua.abdata, may
        // be reported as written.
        Write(content, "hall/lua/Main.lua", "return { Init = function() return 1 end }\n");
        var second = Pack(content, output);

        Assert.Equal([true, false, false, false, false], second.Select(p => p.Written));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(ui));
    }

    [Fact]
    public void A_module_manifest_and_its_icon_make_the_modules_manifest_bundle_and_tests_are_not_packed()
    {
        using var content = Content();
        using var output = new TempDir();
        // The icon is named by its path inside the module, but in the manifest bundle it becomes
        // icon.png whatever it was called.
        Write(content, "games/cards/module.json", "{ \"title\": \"Cards\", \"blurb\": \"Deal\", \"icon\": \"art/Cards.png\" }");
        Write(content, "games/cards/art/Cards.png", "png bytes");
        Write(content, "games/cards/tests/flow.lua", "os.exit(0)");
        var packed = Pack(content, output);

        // The art folder still becomes a bundle of its own although its picture is also the icon,
        // the manifest bundle comes after the folder bundles, and there is no cards_tests.abdata.
        Assert.Equal(["cards/cards_art.abdata", "cards/cards_lua.abdata", "cards/cards_sound.abdata", "cards/cards_manifest.abdata"],
            packed.Where(p => p.RelativePath.StartsWith("cards/")).Select(p => p.RelativePath));
        string file = Path.Combine(output.Path, "cards", "cards_manifest.abdata");
        byte[] bytes = File.ReadAllBytes(file);
        using (var zip = new ZipArchive(new MemoryStream(bytes[(13 * "cards_manifest.abdata".Length)..])))
            Assert.Equal(["assets/build/cards_manifest/icon.png", "assets/build/cards_manifest/module.json"], zip.Entries.Select(e => e.FullName));
        Assert.Contains("cards_manifest.abdata", LuaFramework.FilesMap.Parse(File.ReadAllText(Path.Combine(output.Path, "cards", "cardsManifeast.ablist"))).Keys);
    }

    /// <summary>
    /// Each row adds or replaces one file in a tree that is otherwise good, so the message can only
    /// be about that file. The icon rows for Panel.PNG and click.wav point at files that exist,
    /// which means they are refused for their place and their type, not for being absent.
    /// </summary>
    [Theory]
    [InlineData("hall/lua/Bad.lua", "local x = = 1", "Bad.lua:1")]
    [InlineData("hall/Sounds/a.wav", "RIFF", "lower-case")]
    [InlineData("hall/ui/panel.png", "twice", "differ only in case")]
    [InlineData("settings.json", "{ \"identifier\": 1 }", "identifier")]
    [InlineData("games/cards/module.json", "{ \"blurb\": \"no title\" }", "\"title\" must be a non-empty text")]
    [InlineData("games/cards/module.json", "{ \"title\": \"Cards\", \"titel\": \"typo\" }", "unknown field \"titel\"")]
    [InlineData("games/cards/module.json", "{ \"title\": \"Cards\", \"icon\": \"ui/missing.png\" }", "does not exist")]
    [InlineData("games/cards/module.json", "{ \"title\": \"Cards\", \"icon\": \"../../hall/ui/Panel.PNG\" }", "must be a path inside games/cards/")]
    [InlineData("games/cards/module.json", "{ \"title\": \"Cards\", \"icon\": \"sound/click.wav\" }", "must be a .png or .jpg image")]
    [InlineData("games/cards/manifest/a.txt", "reserved", "named like the module's manifest bundle")]
    public void Bad_content_fails_with_a_clear_message(string relative, string text, string message)
    {
        using var content = Content();
        using var output = new TempDir();
        Write(content, relative, text);
        var error = Assert.Throws<PackException>(() => Pack(content, output));
        Assert.Contains(message, error.Message);
        // A mistake in a module, too, must stop the run before the hall's first bundle is written,
        // so that bad content leaves no half-made output.
        Assert.False(File.Exists(Path.Combine(output.Path, "hall_lua.abdata")));
    }
}
