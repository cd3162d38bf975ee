// The sample hall online, booted headless from the real content against an in-process demo server: it signs
// in and shows the coins, chats, goes offline when the server stops and comes back by itself when it returns.
using System.Net;
using Engine;
using Engine.Rendering;
using Host.Tests.Boot;
using IO;
using LuaFramework;
using Pelmora.Tools.Pack;
using Pelmora.Tools.Server;

namespace Host.Tests.ScriptNet;

[Collection(BridgeCollection.Name)]
public sealed class OnlineHallTests : IDisposable
{
    private readonly TempDir _root = new();
    private readonly List<DemoServer> _servers = new();
    private EngineLoop _loop = null!;

    public void Dispose()
    {
        PelmoraFrame_Launcher.StopAll();
        foreach (var server in _servers) server.Stop();
        _root.Dispose();
    }

    private DemoServer Serve(int port)
    {
        var server = new DemoServer(new[] { new IPEndPoint(IPAddress.Loopback, port) });
        server.Start();
        _servers.Add(server);
        return server;
    }

    private void Boot(string serverAddress, IPresentationBackend? input = null, bool keepClients = false)
    {
        var packaged = Path.Combine(_root.Path, "packaged");
        var writable = Path.Combine(_root.Path, "data");
        new Packer(Path.Combine(RepoRoot.Path, "content"), packaged, TextWriter.Null).Run();
        Directory.CreateDirectory(writable);
        _loop = EngineLoop.Start(input);
        HostPathsFixture.Use(writable, packaged, keepClients);
        StoredPreferences.SetString("hall.server", serverAddress);
        StoredPreferences.Save();
        FirstScene.Build();
        Assert.True(_loop.StepUntil(() => LuaManager.isStartOk, 600, 1f / 30), "the hall did not start");
    }

    private (string Status, object? Coins, string? Note, string? LastLine) State()
    {
        var s = LuaManager.inst!.lua!.DoString(
            "local s = require('hall.online').State() return s.status, s.coins, s.note, s.lines[#s.lines]", "=online state");
        return ((string)s[0]!, s[1], s[2] as string, s[3] as string);
    }

    private void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + "; the hall shows " + State());
            _loop.Step(1f / 30);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void The_hall_signs_in_chats_and_reconnects_by_itself_after_the_server_returns()
    {
        var port = KeptPorts.Serve(Serve).LocalEndPoints[0].Port;
        Boot($"127.0.0.1:{port}");

        Until(() => State() is ("online", 1000.0, _, _), "no sign-in");
        // The title bar counts the coins up to what the server says.
        string Coins() => SceneObject.Find("hall/titlebar/coins")!.GetComponent<Engine.UI.Text>()!.Content;
        var shown = new List<string>();
        Until(() => { shown.Add(Coins()); return Coins() == "1,000 coins"; }, "the coins did not count up to 1,000");
        Assert.Contains(shown, t => t.EndsWith(" coins") && t != "1,000 coins");
        LuaManager.inst!.lua!.DoString("require('hall.online').Send('hello hall')", "=send");
        Until(() => State().LastLine?.EndsWith(": hello hall") == true, "the chat line did not come back");

        _servers[0].Stop();
        Until(() => State() is ("offline", _, "Connection lost, reconnecting...", _), "the outage was not shown");

        Serve(port);
        Until(() => State() is ("online", _, null, _), "the hall did not come back online");
        Until(() => LuaManager.inst!.lua!.DoString("return require('hall.online').State().lag", "=lag")[0] != null, "no lag shown");
    }

    [Fact]
    public void A_visit_to_a_game_keeps_the_connection_the_coins_and_the_chat()
    {
        var server = Serve(0);
        Boot($"127.0.0.1:{server.LocalEndPoints[0].Port}");
        Until(() => State() is ("online", 1000.0, _, _), "no sign-in");
        LuaManager.inst!.lua!.DoString("require('hall.online').Send('before the game')", "=send");
        Until(() => State().LastLine?.EndsWith(": before the game") == true, "the chat line did not come back");
        object? Lua(string chunk) => LuaManager.inst!.lua!.DoString(chunk, "=visit").FirstOrDefault();

        Lua("require('hall.lobby').Open('dice')");
        Until(() => Lua("return require('hall.lobby').Current()") as string == "dice", "the game did not open");
        Assert.Equal("game", SceneLoader.ActiveScene.Name);
        Assert.Null(SceneObject.Find("hall/chat"));
        _loop.Step(30, 1f / 30);
        Lua("require('hall.lobby').Back()");
        Until(() => Lua("return require('hall.scenes').Busy()") is false && SceneObject.Find("hall/chat") != null, "the hall did not come back");

        // The same session all along: no second sign-in, the title and the chat as they were.
        Assert.Equal(1, server.SessionCount);
        Assert.Equal(("online", 1000.0), (State().Status, State().Coins));
        var lines = ((string)Lua("return table.concat(require('hall.online').State().lines, '\\n')")!).Split('\n');
        Assert.Contains(lines, l => l.EndsWith(": before the game"));
        Assert.Single(lines, l => l.StartsWith("Signed in as"));
    }

    [Fact]
    public void A_player_types_a_line_and_sends_it_with_Enter_or_the_Send_button()
    {
        var player = BootWithPlayer();
        player.Click("hall/chat/field");
        player.Type("typed line");
        player.Key(KeyCode.Return);
        Play(player);
        Until(() => State().LastLine?.EndsWith(": typed line") == true, "Enter did not send the line");

        player.Click("hall/chat/field");
        player.Type("clicked line");
        player.Click("hall/chat/send");
        Play(player);
        Until(() => State().LastLine?.EndsWith(": clicked line") == true, "Send did not send the line");
    }

    [Fact]
    public void Emoji_codes_show_as_emoji_in_the_field_and_the_chat_lines_and_the_palette_adds_them()
    {
        // Texts build meshes only with a font: box glyphs stand in for the window's.
        var font = Engine.UI.Text.DefaultFont;
        Engine.UI.Text.DefaultFont = Font.FromBytes("box", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        Engine.TextLayout.GlyphAtlas.Rasterizer = new Engine.TextLayout.BoxGlyphRasterizer();
        try { TypeAndPickEmoji(); }
        finally { Engine.UI.Text.DefaultFont = font; }
    }

    private void TypeAndPickEmoji()
    {
        var player = BootWithPlayer();
        static int Emoji(SceneObject obj) => obj.GetComponent<EmojiText>()!.Mesh.ToArray().Count(v => v.uv1 != default) / 4;

        player.Click("hall/chat/field");
        player.Type("gg [smile]");
        Play(player);
        Assert.Equal(1, Emoji(SceneObject.Find("hall/chat/field/Text")!));

        player.Click("hall/chat/emoji");                     // the palette opens
        Play(player);
        player.Click("hall/chat/palette/[heart]");
        Play(player);
        Assert.Equal("gg [smile][heart]", LuaManager.inst!.lua!.DoString("return require('hall.online').State().field", "=field")[0]);
        Assert.Equal(2, Emoji(SceneObject.Find("hall/chat/field/Text")!));

        player.Key(KeyCode.Return);
        Play(player);
        Until(() => State().LastLine?.EndsWith(": gg [smile][heart]") == true, "the line did not come back");
        _loop.Step(2, 1f / 30);
        var lines = SceneObject.Find("hall/chat/viewport/content")!.Node;
        Assert.Equal(2, Emoji(lines.GetChild(lines.ChildCount - 1).SceneObject));
    }

    // The hall online with a player at its input: objects are found by name and clicked at their centre.
    private UiDriver BootWithPlayer()
    {
        var input = new ScriptedBackend();
        Boot($"127.0.0.1:{Serve(0).LocalEndPoints[0].Port}", input);
        Until(() => State().Status == "online", "no connection");
        // The hall's canvas is laid out when a frame is presented; a player sees it only then too.
        _loop.Step(3, 1f / 30);
        return new UiDriver(input.Steps);
    }

    // Runs frames until every queued input step has been played, one a frame.
    private void Play(UiDriver player)
    {
        while (!player.Idle) _loop.Step(1f / 30);
        _loop.Step(1f / 30);
    }

    [Fact]
    public void A_hall_started_again_in_the_same_process_takes_its_tag_over()
    {
        var port = Serve(0).LocalEndPoints[0].Port;
        Boot($"127.0.0.1:{port}");
        Until(() => State().Status == "online", "the first hall did not connect");

        // A fresh engine and Lua state, while the launcher still holds the first hall's client.
        Boot($"127.0.0.1:{port}", keepClients: true);
        Until(() => State() is ("online", 1000.0, _, _), "the second hall did not sign in");
        // The hall's own log file says why it replaced the client, and the replaced client's close, meant for the
        // first hall's closed Lua state, is dropped.
        string Log() => File.ReadAllText(Path.Combine(_root.Path, "data", "log.txt"));
        Assert.Contains("Hall: the client is started again (TcpClient Tag ", Log());
        Until(() => Log().Contains("SCRIPTNET trigger-of-closed-state: OnClose for a closed Lua state is dropped"), "the replaced client's close was not dropped");
    }

    [Fact]
    public void A_stored_address_the_launcher_would_refuse_leaves_the_hall_offline_with_a_note()
    {
        Boot("no port here");
        _loop.Step(5, 1f / 30);
        Assert.Equal(("offline", null, "Bad server address: no port here", null), State());
    }
}
