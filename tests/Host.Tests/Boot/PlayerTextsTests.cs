// What the player reads comes from one table, the hall's strings.json, in one language: every key the hall's
// scripts and the host use is in it, every text in it is used, nothing a player sees is in another language,
// a missing key shows plainly, and the hall's own labels (the session time, the invite link) say what is true.
using System.Text.Json;
using System.Text.RegularExpressions;
using LuaFramework;

namespace Host.Tests.Boot;

public sealed partial class PlayerTextsTests
{
    private static string Root(params string[] parts) => Path.Combine([RepoRoot.Path, .. parts]);

    private static Dictionary<string, string> Table() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Root("content", "hall", "ui", "strings.json")))!;

    // The hall's scripts, the host and the desktop device layer: every place that puts words before a player.
    private static IEnumerable<string> Sources() =>
        Directory.EnumerateFiles(Root("content", "hall", "lua"), "*.lua", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Root("src", "Host"), "*.cs", SearchOption.AllDirectories))
            .Concat(Directory.EnumerateFiles(Root("src", "App"), "*.cs", SearchOption.AllDirectories));

    [GeneratedRegex(@"(?:ui\.text|PlayerTexts\.Get)\(""([^""]+)""")]
    private static partial Regex KeyUse();

    [GeneratedRegex(@"[\u3000-\u303f\u3400-\u9fff\uff00-\uffef]")]
    private static partial Regex Cjk();

    [Fact]
    public void Every_key_used_is_in_the_table_and_every_text_of_it_is_used()
    {
        var table = Table();
        var texts = Sources().Select(File.ReadAllText).ToList();
        var used = texts.SelectMany(t => KeyUse().Matches(t)).Select(m => m.Groups[1].Value).ToHashSet();
        Assert.DoesNotContain(used, k => !table.ContainsKey(k));
        // Keys also stand in tables of the scripts ("online.dropped" for an error number), so any quoted use counts.
        Assert.DoesNotContain(table.Keys, k => !texts.Any(t => t.Contains('"' + k + '"')));
    }

    [Fact]
    public void What_the_hall_and_the_device_layer_show_is_in_one_language()
    {
        var files = Directory.EnumerateFiles(Root("content", "hall", "lua"), "*.lua", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Root("src", "App", "Device"), "*.cs"))
            .Append(Root("src", "Host", "host", "errors", "ErrorOverlay.cs"))
            .Append(Root("content", "hall", "ui", "strings.json"));
        Assert.Empty(files.Where(f => Cjk().IsMatch(File.ReadAllText(f))).Select(Path.GetFileName));
    }

    [Fact]
    public void A_text_fills_its_holes_and_a_missing_key_shows_itself_with_one_warning()
    {
        using var hall = new HallFixture();
        hall.Boot();
        Assert.Equal("Loading Dice...", hall.Lua("return require('hall.ui').text('lobby.loading', { title = 'Dice' })"));
        Assert.Equal("Loading {title}...", hall.Lua("return require('hall.ui').text('lobby.loading')"));
        Assert.Equal("no.such.key", hall.Lua("return require('hall.ui').text('no.such.key')"));
        Assert.Equal("no.such.key", PlayerTexts.Get("no.such.key"));
        Assert.Single(hall.Lines(Engine.LogType.Warning).Of(HostEvents.TextMissing), t => t.Contains("\"no.such.key\""));
    }

    [Theory]
    [InlineData(0, "Session 0 min")]
    [InlineData(1, "Session 0 min")]
    [InlineData(59, "Session 0 min")]
    [InlineData(60, "Session 1 min")]
    [InlineData(12 * 60 + 59, "Session 12 min")]
    [InlineData(3599, "Session 59 min")]
    [InlineData(3600, "Session 1 h 00 min")]
    [InlineData(3900, "Session 1 h 05 min")]
    [InlineData(26 * 3600 + 42 * 60, "Session 26 h 42 min")]
    public void The_session_label_counts_whole_minutes_then_hours_and_minutes(int seconds, string label)
    {
        using var hall = new HallFixture();
        hall.Boot();
        Assert.Equal(label, hall.Lua($"return require('hall.device').SessionText({seconds})"));
        Assert.Equal("Session 0 min", hall.Ui.TextOf("hall/session"));
    }

    [Fact]
    public void The_invite_link_carries_the_server_the_hall_connects_to()
    {
        string before = IO.PelmoraFrame_LauncherArgs.DefaultConnectionStr;
        try
        {
            using var hall = new HallFixture();
            hall.Boot();
            // No stored address: the hall connects where the host was told to (run --server, the demo server).
            hall.Lua("require('hall.ui').prefs.set('hall.server', '')");
            IO.PelmoraFrame_LauncherArgs.DefaultConnectionStr = "127.0.0.1:43117";
            Assert.Equal("127.0.0.1:43117", hall.Lua("return require('hall.online').Server()"));
            Assert.Equal("https://pelmora.example/invite?server=127.0.0.1%3A43117&from=Ann", hall.Lua("return require('hall.share').Link('Ann')"));
            hall.Lua("require('hall.ui').prefs.set('hall.server', 'games.example:7000')");
            Assert.Equal("https://pelmora.example/invite?server=games.example%3A7000&from=Ann", hall.Lua("return require('hall.share').Link('Ann')"));
        }
        finally { IO.PelmoraFrame_LauncherArgs.DefaultConnectionStr = before; }
    }
}
