// Hot reload of a development run (run --dev): the hall and the modules run their Lua from content/ as plain
// files, and this component looks at those files twice a second. When the hall's or a module's Lua changed,
// the scripts hear it through the global _vLuaFilesChanged(group) ("hall" or the module's name; the hall
// leaves and enters a module again, and rebuilds itself in place), and a banner says what was reloaded.
// It polls instead of subscribing to file-system events: a few hundred files cost nothing to look at, and
// nothing reaches the main thread from another thread.
using Engine;
using Engine.UI;

namespace LuaFramework;

public sealed class ContentWatcher : Behaviour
{
    private const double Interval = 0.5, BannerSeconds = 2.5;

    private string _content = "";
    private Dictionary<string, (DateTime Time, long Length)> _seen = new();
    private double _nextLook, _bannerUntil;
    private Text? _banner;

    /// <summary>The name of the script function told about a change.</summary>
    public const string Hook = "_vLuaFilesChanged";

    /// <summary>Points the host's plain-file mode at a content folder (its hall/lua and games/*/lua) and watches it. Call before
    /// the Lua host exists.</summary>
    public static void UseContent(string content)
    {
        PelmoraFrame_AppConst.LuaBundleMode = false;
        PelmoraFrame_AppConst.ClientLuaRoot = Path.Combine(content, "hall", "lua");
        PelmoraFrame_AppConst.GameRoot = Path.Combine(content, "games") + "/";
        PelmoraFrame_AppConst.GameScriptFolder = "lua";
        PelmoraFrame_AppConst.Reset();
        PelmoraFrame_LuaLoader.inst.beZip = false;
        PelmoraFrame_LuaLoader.inst.ContentRoot = content;
    }

    /// <summary>Starts watching the content folder given to <see cref="UseContent"/>.</summary>
    public void Watch(string content)
    {
        _content = content;
        _seen = Scan();
        _nextLook = EngineTime.UnscaledTimeAsDouble + Interval;
    }

    protected override void Update()
    {
        double now = EngineTime.UnscaledTimeAsDouble;
        if (_banner && now >= _bannerUntil) BannerRoot.SetActive(false);
        if (now < _nextLook || _content.Length == 0) return;
        _nextLook = now + Interval;
        var scan = Scan();
        var changed = scan.Where(f => !_seen.TryGetValue(f.Key, out var old) || old != f.Value).Select(f => f.Key)
            .Concat(_seen.Keys.Where(f => !scan.ContainsKey(f))).ToList();
        _seen = scan;
        if (changed.Count == 0 || !LuaManager.isStartOk) return;
        foreach (var group in changed.GroupBy(GroupOf))
        {
            Util.Log($"dev: {group.Key} changed ({string.Join(", ", group)}); reloading");
            Show($"Reloaded {(group.Key == "hall" ? "the hall" : group.Key)}: {string.Join(", ", group.Select(Path.GetFileName))}");
            try { LuaManager.inst.CallFunction(Hook, group.Key); }
            catch (Exception e) when (ScriptErrors.IsScriptError(e)) { ScriptErrors.Report(e); }
        }
    }

    // Relative paths ("games/dice/lua/dice/game.lua") of every Lua file of the hall and the modules, with their times and sizes.
    private Dictionary<string, (DateTime, long)> Scan()
    {
        var folders = new List<string> { Path.Combine(_content, "hall", "lua") };
        string games = Path.Combine(_content, "games");
        if (Directory.Exists(games)) folders.AddRange(Directory.GetDirectories(games).Select(g => Path.Combine(g, "lua")));
        var files = new Dictionary<string, (DateTime, long)>();
        foreach (string folder in folders.Where(Directory.Exists))
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories))
            {
                var info = new FileInfo(file);
                files[Path.GetRelativePath(_content, file).Replace('\\', '/')] = (info.LastWriteTimeUtc, info.Length);
            }
        }
        return files;
    }

    private static string GroupOf(string relative) =>
        relative.StartsWith("games/", StringComparison.Ordinal) ? relative.Split('/')[1] : "hall";

    // A short line at the top of the screen, over everything but the error overlay.
    private void Show(string text)
    {
        if (!_banner)
        {
            var root = new SceneObject("DevBanner", rectNode: true);
            SurviveSceneLoads(root);
            root.AddComponent<Canvas>().SortingOrder = 31000;
            root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
            var box = Child(root, "box", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(720, 40));
            var back = box.AddComponent<Image>();
            back.Color = new Color(0.1f, 0.35f, 0.2f, 0.92f);
            back.RaycastTarget = false;
            _banner = Child(box, "text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
            _banner.FontSize = 20;
            _banner.Color = Color.White;
            _banner.Alignment = TextAnchor.MiddleCenter;
            _banner.RaycastTarget = false;
        }
        _banner!.Content = text;
        BannerRoot.SetActive(true);
        _bannerUntil = EngineTime.UnscaledTimeAsDouble + BannerSeconds;
    }

    private SceneObject BannerRoot => _banner!.SceneObject.Node.Parent!.Parent!.SceneObject;

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, rectNode: true);
        obj.Node.SetParent(parent.Node, false);
        var rect = (RectNode)obj.Node;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    /// <summary>The banner's text while it shows, else empty (for tests).</summary>
    public string Banner => _banner && BannerRoot.ActiveSelf ? _banner!.Content : "";
}
