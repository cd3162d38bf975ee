// The sample hall over a content tree of the test's choosing: the real hall's files and sounds with a chosen
// list of modules (copies of the sample games or small made-up ones), packed, released and booted headless with
// scripted input, and a driver that finds objects by name and clicks them as a player would.
using System.Text.RegularExpressions;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using LuaFramework;
using Pelmora.Tools.Pack;

namespace Host.Tests.Boot;

public sealed class HallFixture : IDisposable
{
    private readonly TempDir _root = new();
    private readonly List<string> _modules = new();
    private readonly List<(LogType Type, string Text)> _log = new();
    private readonly LogListener _listener;

    public string Content => Path.Combine(_root.Path, "content");
    public string Packaged => Path.Combine(_root.Path, "packaged");
    public string Writable => Path.Combine(_root.Path, "data");
    public ScriptedBackend Input { get; } = new();
    public UiDriver Ui { get; }
    public EngineLoop Loop { get; private set; } = null!;

    /// <summary>A content tree with the sample hall and copies of the named sample games.</summary>
    public HallFixture(params string[] sampleGames)
    {
        CopyTree(Path.Combine(RepoRoot.Path, "content", "hall"), Path.Combine(Content, "hall"));
        CopyTree(Path.Combine(RepoRoot.Path, "content", "sound"), Path.Combine(Content, "sound"));
        File.Copy(Path.Combine(RepoRoot.Path, "content", "settings.json"), Path.Combine(Content, "settings.json"));
        foreach (string game in sampleGames)
        {
            CopyTree(Path.Combine(RepoRoot.Path, "content", "games", game), Path.Combine(Content, "games", game));
            _modules.Add(game);
        }
        Ui = new UiDriver(Input.Steps);
        _listener = (text, stack, type) => { lock (_log) _log.Add((type, stack.Length > 0 ? text + "\n" + stack : text)); };
    }

    /// <summary>Adds a small module: a manifest with this title, the dice icon, and a game that shows its name.</summary>
    public void AddModule(string name, string title)
    {
        string folder = Path.Combine(Content, "games", name);
        Write($"games/{name}/module.json", $$"""{ "title": "{{title}}", "blurb": "A made-up game", "icon": "ui/icon.png" }""");
        Directory.CreateDirectory(Path.Combine(folder, "ui"));
        File.Copy(Path.Combine(RepoRoot.Path, "content", "games", "dice", "ui", "icon.png"), Path.Combine(folder, "ui", "icon.png"));
        Write($"games/{name}/lua/{name}/game.lua",
            "return { Enter = function(ctx) ctx.ui.gameFrame(ctx, '" + title + "') end }\n");
        _modules.Add(name);
    }

    /// <summary>Lists a module whose folder the test made in the content itself.</summary>
    public void AddExisting(string name) => _modules.Add(name);

    /// <summary>Runs a test script (UiTest, arg, os.exit) on the booted hall, frames as fast as they go; its exit code
    /// (0 when it ended without os.exit), or null when it had not ended after <paramref name="maxFrames"/>.</summary>
    public int? RunScript(string path, int maxFrames = 900)
    {
        var script = ScriptTest.Start(LuaManager.inst.lua!, Ui, File.ReadAllBytes(path), "@" + path, path, []);
        for (int i = 0; i < maxFrames && !script.Ended; i++) Frames(1);
        return script.Ended ? script.ExitCode ?? 0 : null;
    }

    public void Write(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Lists the modules in the settings and packs the content into <see cref="Packaged"/>.</summary>
    public void Pack()
    {
        string settings = Path.Combine(Content, "settings.json");
        string list = string.Join(", ", _modules.Select(m => "\"" + m + "\""));
        File.WriteAllText(settings, Regex.Replace(File.ReadAllText(settings), @"""inPackGameName"":\s*\[[^\]]*\]", $"\"inPackGameName\": [{list}]"));
        new Packer(Content, Packaged, TextWriter.Null).Run();
    }

    /// <summary>The watcher of a development boot, or null.</summary>
    public ContentWatcher? Watcher { get; private set; }

    /// <summary>Packs the content, then starts a fresh engine and host over it and runs until the hall is up and laid out.
    /// A development boot (<paramref name="dev"/>) runs the Lua from the content folder and reloads it as it changes.</summary>
    public void Boot(bool dev = false)
    {
        Pack();
        Loop = EngineLoop.Start(Input);
        EngineLog.MessageReceived += _listener;
        Directory.CreateDirectory(Writable);
        HostPathsFixture.Use(Writable, Packaged);
        AppInfo.InPackGameName = new(_modules);
        // No game server: the hall shows itself offline instead of reaching for whatever listens on the default port.
        StoredPreferences.SetString("hall.server", "127.0.0.1:9");
        if (dev) ContentWatcher.UseContent(Content);
        var splash = FirstScene.Build();
        if (dev) (Watcher = splash.GameManager!.AddComponent<ContentWatcher>()).Watch(Content);
        Assert.True(Loop.StepUntil(() => LuaManager.isStartOk, 3000, 1f / 30), "the hall did not start:\n" + LogText);
        // The hall enters its own scene and fades in; its canvas is laid out when its first frame is presented.
        Until(() => Lua("return require('hall.scenes').Busy()") is false, "the hall's scene did not come up");
        Frames(1);
        Settle();
    }

    /// <summary>Runs frames until the hall's animations (tiles easing in, a panel sliding or fading) have come to rest, at most a few seconds.</summary>
    public void Settle() => Loop.StepUntil(() => Tweens.ActiveCount == 0, 180, 1f / 30);

    public void Frames(int count) => Loop.Step(count, 1f / 30);

    /// <summary>Runs frames until every queued input step has been played, and one more so its effects land;
    /// a scene change they began (entering or leaving a game, with its fade) is waited for too, and what they
    /// set moving comes to rest.</summary>
    public void Play()
    {
        while (!Ui.Idle) Frames(1);
        Frames(1);
        Until(() => Lua("return require('hall.scenes').Busy()") is false, "the scene change did not end");
        Settle();
    }

    /// <summary>Runs frames until the condition holds; fails with the log after a few seconds of frames.</summary>
    public void Until(Func<bool> condition, string what)
    {
        Assert.True(Loop.StepUntil(condition, 300, 1f / 30), what + "\n" + LogText);
    }

    /// <summary>Runs Lua in the hall's state and returns its first result.</summary>
    public object? Lua(string chunk) => LuaManager.inst.lua!.DoString(chunk, "=test").FirstOrDefault();

    public string[] Lines(LogType type) { lock (_log) return _log.Where(l => l.Type == type).Select(l => l.Text).ToArray(); }

    public string LogText { get { lock (_log) return string.Join("\n", _log.Select(l => l.Text)); } }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _listener;
        AppInfo.InPackGameName = new(BuildSettings.Baked.InPackGameName);
        AppInfo.moduleName = BuildSettings.Baked.ModuleName;
        if (Watcher != null) EndDevelopmentMode();
        _root.Dispose();
    }

    // The Lua loader and the plain-file settings are process-wide: later boots read bundles again.
    private static void EndDevelopmentMode()
    {
        PelmoraFrame_AppConst.LuaBundleMode = true;
        PelmoraFrame_LuaLoader.inst.beZip = true;
        PelmoraFrame_LuaLoader.inst.ContentRoot = null;
        PelmoraFrame_LuaLoader.inst.searchPaths.Clear();
        PelmoraFrame_AppConst.ClientLuaRoot = Engine.Application.DataPath + "/_Hall/HallLua";
        PelmoraFrame_AppConst.GameRoot = Engine.Application.DataPath + "/_Game/";
        PelmoraFrame_AppConst.GameScriptFolder = "Script";
        PelmoraFrame_AppConst.Reset();
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
