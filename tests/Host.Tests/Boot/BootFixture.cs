// A small packaged content (hall and one module, each with Lua and a text asset) and headless boots of
// the host over it, in temporary folders: what the release, extraction and module tests start from.
using Engine;
using LuaFramework;
using Pelmora.Tools.Pack;

namespace Host.Tests.Boot;

public sealed class BootFixture : IDisposable
{
    private readonly TempDir _root = new();
    public readonly List<(LogType Type, string Text)> Log = new();
    private readonly LogListener _listener;
    public EngineLoop Loop { get; private set; } = null!;

    public string Content => Path.Combine(_root.Path, "content");
    public string Packaged => Path.Combine(_root.Path, "packaged");
    public string Writable => Path.Combine(_root.Path, "data");
    public string Data => Path.Combine(Writable, "Data");

    public BootFixture()
    {
        Write("settings.json", """
            { "identifier": "com.test", "channelId": "77", "marketId": "77", "centerName": "T", "moduleName": "test",
              "buildMenuName": "test", "inPackGameName": ["cards"],
              "maskKey": "abcdefghijklmnopqrs", "xxteaKey": "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQ" }
            """);
        Write("hall/lua/Main.lua", "return { Init = function() end, Start = function() LuaFramework.Util.Log('scripts started') end }\n");
        Write("hall/ui/greeting.txt", "hello from the hall");
        Write("games/cards/lua/cards/game.lua", "return { name = 'cards' }\n");
        Write("games/cards/ui/deck.txt", "a deck of cards");
        Pack();
        _listener = (text, _, type) => { lock (Log) Log.Add((type, text)); };
        AppInfo.InPackGameName = ["cards"];
    }

    public void Write(string relative, string text) => WriteBytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void WriteBytes(string relative, byte[] bytes)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Packs the content again, after files were written.</summary>
    public void Pack() => new Packer(Content, Packaged, TextWriter.Null).Run();

    /// <summary>Starts a fresh engine (headless, or the one given) and host over the folders, as a process start would.</summary>
    public void Start(string version = "1.0", EngineLoop? loop = null)
    {
        Loop = loop ?? EngineLoop.StartHeadless();
        // A fresh engine starts without log listeners.
        EngineLog.MessageReceived += _listener;
        Application.Version = version;
        Directory.CreateDirectory(Writable);
        HostPathsFixture.Use(Writable, Packaged);
        FirstScene.Build();
    }

    /// <summary>Steps frames until the scripts have started (or the limit); the frames it took.</summary>
    public int RunUntilStarted(int maxFrames = 3000)
    {
        int before = EngineTime.FrameCount;
        Loop.StepUntil(() => LuaManager.isStartOk, maxFrames, 1f / 30);
        return EngineTime.FrameCount - before;
    }

    public string[] Lines(LogType type) { lock (Log) return Log.Where(l => l.Type == type).Select(l => l.Text).ToArray(); }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _listener;
        AppInfo.InPackGameName = new(BuildSettings.Baked.InPackGameName);
        AppInfo.moduleName = BuildSettings.Baked.ModuleName;
        PelmoraFrame_AppConst.DebugMode = false;
        _root.Dispose();
    }
}
