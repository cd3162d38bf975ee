// Hot reload of a development run (run --dev): the hall and the modules run their Lua from content/ as plain
// files, and this component looks at those files twice a second. When the hall's or a module's Lua changed,
// the changed files are compiled first: code that does not compile never reaches the scripts, so what runs
// stays as it was, with the error on screen. Code that compiles is handed to the scripts through the global
// _vLuaFilesChanged(group) ("hall" or the module's name; the hall leaves and enters a module again, and
// rebuilds itself in place, once the new code loads). A banner says what happened, and a reload that worked
// takes down the error overlay the group's earlier code had put up.
// It polls instead of subscribing to file-system events: a few hundred files cost nothing to look at, and
// nothing reaches the main thread from another thread.
using Engine;
using Engine.UI;
using LuaBinding;

namespace LuaFramework;

public sealed class ContentWatcher : Behaviour
{
    private const double Interval = 0.5, BannerSeconds = 2.5;

    private string _content = "";
    private Dictionary<string, (DateTime Time, long Length)> _seen = new();
    private double _nextLook, _bannerUntil;
    private Text? _banner;
    private Image? _bannerBack;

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
        foreach (var group in changed.GroupBy(GroupOf)) Reload(group.Key, group.ToList());
    }

    private void Reload(string group, List<string> files)
    {
        string what = group == "hall" ? "the hall" : group;
        // Whatever this reload comes to replaces the error the group's earlier code showed: the new code's own error
        // takes its place when it does not load, and when it does the hall takes the overlay down as it swaps the code
        // in (after a scene change in progress, while the old code may still fail).
        if (ErrorOverlay.IsShown && (group == "hall" || ErrorOverlay.Text.Contains($"games/{group}/", StringComparison.Ordinal)))
            ErrorOverlay.Hide();
        string heading = (group == "hall" ? "The hall" : ModuleManifest.Load(group).Title) + " was not reloaded";
        var broken = files.Select(f => (File: f, Error: CompileError(f))).FirstOrDefault(f => f.Error != null);
        if (broken.Error != null)
        {
            Util.Log($"dev: {group} changed ({string.Join(", ", files)}); not reloaded, {broken.File} does not compile");
            ScriptErrors.ReportingUnder(heading, () => ScriptErrors.Report(broken.Error + "\n(not reloaded: what runs stays as it was)"));
            Show($"Not reloaded: {Path.GetFileName(broken.File)} does not compile", failed: true);
            return;
        }
        Util.Log($"dev: {group} changed ({string.Join(", ", files)}); reloading");
        int errors = ScriptErrors.Count;
        ScriptErrors.ReportingUnder(heading, () =>
        {
            try { LuaManager.inst.CallFunction(Hook, group); }
            catch (Exception e) when (ScriptErrors.IsScriptError(e)) { ScriptErrors.Report(e); }
        });
        if (ScriptErrors.Count > errors) Show($"Not reloaded: the new code of {what} failed to load", failed: true);
        else Show($"Reloaded {what}: {string.Join(", ", files.Select(Path.GetFileName))}", failed: false);
    }

    // The compiler's message for a changed file that does not compile (named by its content path, as the loader
    // names it), or null: a file that compiles, or one that is gone.
    private string? CompileError(string relative)
    {
        string path = Path.Combine(_content, relative);
        if (!File.Exists(path)) return null;
        try
        {
            LuaManager.inst.lua!.Compile(File.ReadAllBytes(path), "@" + relative).Dispose();
            return null;
        }
        catch (LuaException e) { return e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{relative}: cannot be read ({e.Message})"; }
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

    // A short line at the top of the screen, over everything, the error overlay's dimmed backdrop included (it stays
    // above the overlay's panel and takes no clicks): green for a reload, red for one that did not happen.
    private void Show(string text, bool failed)
    {
        if (!_banner)
        {
            var root = new SceneObject("DevBanner", rectNode: true);
            SurviveSceneLoads(root);
            root.AddComponent<Canvas>().SortingOrder = 32100;
            root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
            var box = Child(root, "box", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(720, 40));
            _bannerBack = box.AddComponent<Image>();
            _bannerBack.RaycastTarget = false;
            _banner = Child(box, "text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
            _banner.FontSize = 20;
            _banner.Color = Color.White;
            _banner.Alignment = TextAnchor.MiddleCenter;
            _banner.RaycastTarget = false;
        }
        _banner!.Content = text;
        _bannerBack!.Color = failed ? new Color(0.5f, 0.12f, 0.14f, 0.92f) : new Color(0.1f, 0.35f, 0.2f, 0.92f);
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
