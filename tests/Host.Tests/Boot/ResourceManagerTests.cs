// The bundle manager's groups, cache keys and module-prefixed fallback, over real bundles.
using Engine;
using LuaFramework;
using Pelmora.Tools.Pack;

namespace Host.Tests.Boot;

/// <summary>
/// Exercises the static resource manager over bundles built on the spot, without booting the host.
/// A test packs text files into a bundle, registers it with AddBundle in the common group (false)
/// or the game group (true), then loads by name and looks at the result and the caches.
/// Asynchronous loads answer only while the engine loop is stepped. The module name is static too,
/// so it is set before each test and put back afterwards.
/// </summary>
public sealed class ResourceManagerTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is up when the constructor
    /// creates its scene object.
    /// </summary>
    private readonly EngineLoop _loop = EngineLoop.StartHeadless();

    public ResourceManagerTests()
    {
        HostPathsFixture.Use(_dir.Path, _dir.Path);
        new SceneObject("Main").AddComponent<Main>();
        // Gives the fallback its prefix: a miss in "common" is looked up in "cards_common".
        AppInfo.moduleName = "cards";
    }

    public void Dispose()
    {
        // Static state outlives the instance; left at "cards", it would change the fallback in
        // tests that run later.
        AppInfo.moduleName = BuildSettings.Baked.ModuleName;
        _dir.Dispose();
    }

    // A real bundle with text assets named by their paths under the bundle folder (their text is
    // "bundle:path", or the given content).
    private AssetBundle Bundle(string name, params string[] assets) => Bundle(name, assets.ToDictionary(a => a, a => name + ":" + a));

    /// <summary>
    /// Takes the name without ".abdata". Asset names within one bundle must not differ only in "/"
    /// and "_", since both give the same source file.
    /// </summary>
    private AssetBundle Bundle(string name, Dictionary<string, string> assets)
    {
        var sources = new Dictionary<string, string>();
        foreach (var (asset, text) in assets)
        {
            // Flattens the path, so no subfolder is needed: "login/loginpanel.txt" of "hall_ui"
            // becomes "hall_ui-login_loginpanel.txt".
            string file = Path.Combine(_dir.Path, name + "-" + asset.Replace('/', '_'));
            File.WriteAllText(file, text);
            sources[asset] = file;
        }
        byte[] masked = BundleWriter.Build(name, sources, "abcdefghijklmnopqrs");
        // The packed bytes begin with a head that LoadFromMemory does not take, and its length
        // follows the file name: "hall_ui.abdata" has 14 characters, so 13 * 14 = 182 bytes are
        // skipped.
        return AssetBundle.LoadFromMemory(masked[(13 * (name.Length + ".abdata".Length))..])!;
    }

    private static string? TextOf(EngineObject? asset) => (asset as TextAsset)?.Text;

    [Fact]
    public void Loads_are_cached_under_the_name_as_passed()
    {
        PelmoraFrame_ResourceManager.AddBundle("hall_ui.abdata", Bundle("hall_ui", "login/loginpanel.txt"), false);

        var first = PelmoraFrame_ResourceManager.LoadAsset("hall_ui", "Login/LoginPanel");
        // The lookup ignores case and does not need the extension.
        Assert.Equal("hall_ui:login/loginpanel.txt", TextOf(first));
        Assert.Same(first, PelmoraFrame_ResourceManager.LoadAsset("hall_ui", "Login/LoginPanel"));
        // The key is the bundle name and the asset name joined without a separator, in the
        // caller's own spelling, so another spelling of the same asset gets another entry.
        Assert.True(PelmoraFrame_ResourceManager.CommonAssets.ContainsKey("hall_uiLogin/LoginPanel"));

        // An upper-case bundle name still finds the bundle, but no group holds that exact name, so nothing is cached.
        Assert.NotNull(PelmoraFrame_ResourceManager.LoadAsset("Hall_UI", "LoginPanel"));
        Assert.DoesNotContain(PelmoraFrame_ResourceManager.CommonAssets.Keys, k => k.StartsWith("Hall_UI"));
        Assert.Null(PelmoraFrame_ResourceManager.LoadAsset("hall_ui", "missing"));
    }

    [Fact]
    public void A_miss_falls_back_to_the_module_prefixed_bundle()
    {
        PelmoraFrame_ResourceManager.AddBundle("common.abdata", Bundle("common", "shared.txt"), false);
        PelmoraFrame_ResourceManager.AddBundle("cards_common.abdata", Bundle("cards_common", "deck.txt", "rules.txt"), true);

        Assert.Equal("cards_common:deck.txt", TextOf(PelmoraFrame_ResourceManager.LoadAsset("common", "deck")));
        // The synchronous form files the hit under the bundle that really held it, in that
        // bundle's group.
        Assert.True(PelmoraFrame_ResourceManager.GameAssets.ContainsKey("cards_commondeck"));
        Assert.Equal("common:shared.txt", TextOf(PelmoraFrame_ResourceManager.LoadAsset("common", "shared")));

        // The asynchronous form files a fallback hit under the name that was asked for.
        EngineObject? found = null;
        PelmoraFrame_ResourceManager.LoadAssetAsync("common", "rules", a => found = a);
        _loop.StepUntil(() => found != null);
        Assert.Equal("cards_common:rules.txt", TextOf(found));
        // Here the key is "common" + "rules" in the common group, although the asset came from a
        // game bundle.
        Assert.Same(found, PelmoraFrame_ResourceManager.CommonAssets["commonrules"]);

        PelmoraFrame_ResourceManager.UnloadGameAssetBundles();
        Assert.Empty(PelmoraFrame_ResourceManager.GameAssets);
        // "common" never held this asset, so with the game bundle gone the fallback finds nothing
        // and the cached copy is gone too.
        Assert.Null(PelmoraFrame_ResourceManager.LoadAsset("common", "deck"));
    }

    [Fact]
    public void A_destroyed_cached_object_is_not_handed_out_again()
    {
        PelmoraFrame_ResourceManager.AddBundle("hall_ui", Bundle("hall_ui", "a.txt"), false);
        var before = PelmoraFrame_ResourceManager.LoadAsset("hall_ui", "a");
        PelmoraFrame_ResourceManager.UnloadBundle("hall_ui", false);
        // The C# reference is still usable after the unload, but the engine object behind it is
        // destroyed.
        Assert.True(before!.IsDestroyed);

        PelmoraFrame_ResourceManager.AddBundle("hall_ui", Bundle("hall_ui", "a.txt"), false);
        // Same key as before the unload, so a cache that did not check for destroyed objects would
        // return the old one.
        var after = PelmoraFrame_ResourceManager.LoadAsset("hall_ui", "a");
        Assert.NotNull(after);
        Assert.False(after!.IsDestroyed);
        Assert.NotSame(before, after);
    }

    [Fact]
    public void Async_lists_call_back_once_with_every_answer_and_never_for_an_empty_list()
    {
        PelmoraFrame_ResourceManager.AddBundle("hall_ui", Bundle("hall_ui", "a.txt", "b.txt"), false);
        var calls = new List<List<EngineObject?>>();
        PelmoraFrame_ResourceManager.LoadAssetsAsync("hall_ui", ["a", "missing", "b"], calls.Add);
        // Shares the list with the call above, so a callback for the empty request would show as a
        // second entry.
        PelmoraFrame_ResourceManager.LoadAssetsAsync("hall_ui", [], calls.Add);
        _loop.StepUntil(() => calls.Count > 0);
        // Extra frames give a late or repeated callback time to arrive before the count is
        // checked.
        _loop.Step(5);

        var list = Assert.Single(calls);
        Assert.Equal(3, list.Count);
        // A name that is not found still takes a place in the answer, as null.
        Assert.Single(list, a => a is null);
        // Sorted before comparing, so the test does not depend on the order in which the answers
        // are listed.
        Assert.Equal(["hall_ui:a.txt", "hall_ui:b.txt"], list.Where(a => a is not null).Select(TextOf).Order());
    }

    [Fact]
    public void Lua_bundles_go_to_the_lua_loader_and_are_not_filed()
    {
        PelmoraFrame_ResourceManager.AddBundle("hall_lua.abdata", Bundle("hall_lua", "logic/hall/main.bytes"), false);
        Assert.Empty(PelmoraFrame_ResourceManager.CommonBundles);
        // The loader files the script under a ".lua" name, although the bundle holds it as
        // ".bytes".
        Assert.True(PelmoraFrame_LuaLoader.inst.zipMap.ContainsKey("logic/hall/main.lua"));
    }

    [Fact]
    public void Templates_are_instantiated_named_layered_and_placed_under_a_parent()
    {
        const string panel = """{ "name": "Panel", "position": [5, 6, 0], "children": [ { "name": "Title" } ] }""";
        PelmoraFrame_ResourceManager.AddBundle("hall_ui", Bundle("hall_ui", new Dictionary<string, string>
        {
            ["ui/panel.prefab"] = panel,
            ["notes.txt"] = "not a template",
        }), false);
        var parent = new SceneObject("Root").Node;
        parent.LocalPosition = new Vector3(100, 0, 0);
        Layers.Define(8, "Popups");

        var node = PelmoraFrame_ResourceManager.LoadPrefab("hall_ui", "UI/Panel", parent, "Login", "Popups");
        Assert.NotNull(node);
        Assert.Equal("Login", node!.SceneObject.Name);
        Assert.Same(parent, node.Parent);
        // The template's position is kept as the local one; the parent's offset of 100 is not
        // worked into it.
        Assert.Equal(new Vector3(5, 6, 0), node.LocalPosition);
        Assert.Equal(8, node.SceneObject.Layer);
        Assert.NotNull(node.Find("Title"));
        // A null name keeps the template's own, and the asset is found without its folder.
        Assert.Equal("Panel", PelmoraFrame_ResourceManager.LoadPrefab("hall_ui", "Panel", null, null, null)!.SceneObject.Name);

        var errors = new List<string>();
        LogListener onError = (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        EngineLog.MessageReceived += onError;
        // The event is static, so the listener is removed even when the assertion throws;
        // otherwise it would go on collecting errors from later tests.
        try { Assert.Null(PelmoraFrame_ResourceManager.LoadPrefab("hall_ui", "notes", parent, null, null)); }
        finally { EngineLog.MessageReceived -= onError; }
        Assert.Equal(["--LoadPrefab error:hall_ui--notes"], errors.Of(HostEvents.NotAPrefab));
    }
}
