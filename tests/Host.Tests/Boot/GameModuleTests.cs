// Loading and leaving game modules after a boot: "ok", "nofile", and a load that supersedes another.
using Engine;
using LuaFramework;

namespace Host.Tests.Boot;

/// <summary>
/// Drives the game manager directly, without the hall's interface, against a booted host with a
/// packaged folder and a released data folder. The constructor runs the boot to its end, so each
/// test may damage files in the data folder first and then call LoadGameModule, which answers
/// through a callback while the loop is stepped. The tests then compare the answer, the loaded
/// bundles, the Lua map, the files on disk and the log. The last test does the same for the hall's
/// own bundles, which are kept in a separate group.
/// </summary>
public sealed class GameModuleTests : IDisposable
{
    private readonly BootFixture _boot = new();
    /// <summary>
    /// Collects the load answers in order; the waits look at its count, so a test with two loads
    /// has to wait for a count above 1 the second time.
    /// </summary>
    private readonly List<string> _answers = new();

    public GameModuleTests()
    {
        _boot.Start();
        _boot.RunUntilStarted();
    }

    public void Dispose() => _boot.Dispose();

    [Fact]
    public void A_shipped_module_loads_its_bundles_and_lua()
    {
        PelmoraFrame_GameManager.LoadGameModule("cards", _answers.Add);
        // The load needs frames to finish. The limit of 1200 steps at a thirtieth of a second is
        // 40 seconds of engine time, and if it runs out the assertion on the answers fails.
        _boot.Loop.StepUntil(() => _answers.Count > 0, 1200, 1f / 30);

        Assert.Equal(["ok"], _answers);
        Assert.Equal("cards", AppInfo.moduleName);
        // Only the asset bundle is listed in this group; the module's Lua is found through
        // moduleZipMap, under a path that starts with the module name.
        Assert.Equal(["cards_ui"], PelmoraFrame_ResourceManager.GameBundles.Keys);
        Assert.Equal("a deck of cards", (PelmoraFrame_ResourceManager.LoadAsset("cards_ui", "deck") as TextAsset)?.Text);
        Assert.True(PelmoraFrame_LuaLoader.inst.moduleZipMap.ContainsKey("cards/game.lua"));

        PelmoraFrame_GameManager.UnloadGameAssetBundles();
        Assert.Empty(PelmoraFrame_ResourceManager.GameBundles);
    }

    /// <summary>
    /// One file is deleted and the Lua bundle is overwritten with three bytes, so a single load has
    /// two files to mend. Both must match the packaged bytes afterwards, and the two warnings are
    /// one for each file.
    /// </summary>
    [Theory]
    [InlineData("cardsManifeast.ablist")]
    [InlineData("cards_ui.abdata")]
    public void A_shipped_module_whose_map_or_bundle_went_missing_gets_it_back_from_the_package(string file)
    {
        string data = Path.Combine(_boot.Data, "cards");
        File.Delete(Path.Combine(data, file));
        File.WriteAllBytes(Path.Combine(data, "cards_lua.abdata"), [1, 2, 3]);   // and one damaged
        PelmoraFrame_GameManager.LoadGameModule("cards", _answers.Add);
        _boot.Loop.StepUntil(() => _answers.Count > 0, 1200, 1f / 30);

        Assert.Equal(["ok"], _answers);
        Assert.Equal(["cards_ui"], PelmoraFrame_ResourceManager.GameBundles.Keys);
        Assert.True(PelmoraFrame_LuaLoader.inst.moduleZipMap.ContainsKey("cards/game.lua"));
        foreach (string name in new[] { file, "cards_lua.abdata" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(_boot.Packaged, "cards", name)), File.ReadAllBytes(Path.Combine(data, name)));
        Assert.Equal(2, _boot.Lines(LogType.Warning).Count(l => l.Contains("released again from the packaged folder")));
    }

    [Fact]
    public void A_shipped_module_bundle_whose_bytes_changed_is_released_again_and_kept_aside()
    {
        string ui = Path.Combine(_boot.Data, "cards", "cards_ui.abdata");
        byte[] flipped = File.ReadAllBytes(ui);
        // Inverts 64 bytes from the middle on. The length stays the same, so only a check of the
        // content can notice the change. The bundle must be at least 128 bytes long for the loop
        // to stay inside the array.
        for (int i = flipped.Length / 2; i < flipped.Length / 2 + 64; i++) flipped[i] ^= 0xFF;
        File.WriteAllBytes(ui, flipped);
        PelmoraFrame_GameManager.LoadGameModule("cards", _answers.Add);
        _boot.Loop.StepUntil(() => _answers.Count > 0, 1200, 1f / 30);

        Assert.Equal(["ok"], _answers);
        Assert.Equal("a deck of cards", (PelmoraFrame_ResourceManager.LoadAsset("cards_ui", "deck") as TextAsset)?.Text);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_boot.Packaged, "cards", "cards_ui.abdata")), File.ReadAllBytes(ui));
        // The damaged bytes must survive unchanged in exactly one file with a .bad- suffix, beside
        // the restored bundle.
        Assert.Equal(flipped, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.Combine(_boot.Data, "cards"), "cards_ui.abdata.bad-*"))));
        Assert.StartsWith(ui + " has the MD5 ", Assert.Single(_boot.Lines(LogType.Warning).Of(HostEvents.BundleDiffersFromMap)));
    }

    /// <summary>
    /// The first map names no .abdata file at all, while the second has an entry for a bundle that
    /// is not the module's. Either way the packaged map must replace it, and the rejected text is
    /// kept under a .bad- name.
    /// </summary>
    [Theory]
    [InlineData("garbage=lines\nthat=parse\n")]
    [InlineData("cards_gone.abdata=0,0\n")]
    public void A_shipped_module_whose_map_is_garbage_gets_it_back_from_the_package(string garbage)
    {
        string map = Path.Combine(_boot.Data, "cards", "cardsManifeast.ablist");
        File.WriteAllText(map, garbage);
        PelmoraFrame_GameManager.LoadGameModule("cards", _answers.Add);
        _boot.Loop.StepUntil(() => _answers.Count > 0, 1200, 1f / 30);

        Assert.Equal(["ok"], _answers);
        Assert.True(PelmoraFrame_LuaLoader.inst.moduleZipMap.ContainsKey("cards/game.lua"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_boot.Packaged, "cards", "cardsManifeast.ablist")), File.ReadAllBytes(map));
        Assert.Equal(garbage, File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_boot.Data, "cards"), "cardsManifeast.ablist.bad-*"))));
    }

    [Fact]
    public void A_module_map_without_bundles_that_the_package_cannot_mend_answers_nofile_naming_the_map()
    {
        // The packaged map is spoiled too, so releasing it again brings back the same useless text
        // and the load has to give up.
        File.WriteAllText(Path.Combine(_boot.Packaged, "cards", "cardsManifeast.ablist"), "no=bundles\n");
        string map = Path.Combine(_boot.Data, "cards", "cardsManifeast.ablist");
        File.WriteAllText(map, "no=bundles\n");
        PelmoraFrame_GameManager.LoadGameModule("cards", _answers.Add);
        _boot.Loop.StepUntil(() => _answers.Count > 0, 1200, 1f / 30);

        Assert.Equal(["nofile"], _answers);
        Assert.Equal([$"module cards: its files map {map} lists no bundle"], _boot.Lines(LogType.Error).Of(HostEvents.ModuleMapUnusable));
    }

    [Fact]
    public void A_module_without_a_folder_answers_nofile_and_leaves_the_group_empty()
    {
        // Cards is loaded first so that the empty group at the end means something: the failed
        // load of chess must have dropped the bundles of the module before it.
        PelmoraFrame_GameManager.LoadGameModule("cards", _answers.Add);
        _boot.Loop.StepUntil(() => _answers.Count > 0, 1200, 1f / 30);
        PelmoraFrame_GameManager.LoadGameModule("chess", _answers.Add);
        _boot.Loop.StepUntil(() => _answers.Count > 1, 1200, 1f / 30);

        Assert.Equal(["ok", "nofile"], _answers);
        Assert.Empty(PelmoraFrame_ResourceManager.GameBundles);
        Assert.Contains("!!游戏目录不存在：chess", _boot.Lines(LogType.Error).Of(HostEvents.ModuleFolderMissing));
    }

    /// <summary>
    /// Both loads start before any frame is run. The first callback must never be called, not even
    /// with a failure, and only one copy of the bundle may remain loaded.
    /// </summary>
    [Fact]
    public void A_load_started_during_another_supersedes_it()
    {
        var first = new List<string>();
        PelmoraFrame_GameManager.LoadGameModule("cards", first.Add);
        PelmoraFrame_GameManager.LoadGameModule("cards", _answers.Add);
        _boot.Loop.StepUntil(() => _answers.Count > 0, 1200, 1f / 30);
        // Ten more frames give a late answer from the first load the chance to show up.
        _boot.Loop.Step(10, 1f / 30);

        Assert.Empty(first);
        Assert.Equal(["ok"], _answers);
        Assert.Equal(["cards_ui"], PelmoraFrame_ResourceManager.GameBundles.Keys);
        Assert.Equal(1, AssetBundle.AllLoaded.Count(b => b.Name == "cards_ui"));
    }

    [Fact]
    public void Hall_bundles_reload_all_or_by_name()
    {
        // Holds on to the bundle object itself, because after the reload the same key leads to a
        // new object and the old one must be destroyed.
        var old = PelmoraFrame_ResourceManager.CommonBundles["hall_ui"];
        PelmoraFrame_GameManager.Inst.ReloadHallAssetBundles(null);
        _boot.Loop.StepUntil(() => PelmoraFrame_ResourceManager.CommonBundles.ContainsKey("hall_ui"), 600, 1f / 30);
        Assert.True(old.IsDestroyed);
        var reloaded = PelmoraFrame_ResourceManager.CommonBundles["hall_ui"];
        Assert.False(reloaded.IsDestroyed);

        PelmoraFrame_GameManager.Inst.UnloadSomeHallAssetBundles(["hall_ui"]);
        Assert.Empty(PelmoraFrame_ResourceManager.CommonBundles);
        int called = 0;
        // A list with one good and one refused name still completes: hall_ui loads, the name that
        // climbs out of the folder only gives a warning, and the callback comes once for the whole
        // list.
        PelmoraFrame_GameManager.Inst.ReloadSomeHallAssetBundles(["hall_ui", "../escape"], () => called++);
        _boot.Loop.StepUntil(() => called > 0, 600, 1f / 30);
        Assert.Equal(1, called);
        Assert.Equal(["hall_ui"], PelmoraFrame_ResourceManager.CommonBundles.Keys);
        Assert.Contains(_boot.Lines(LogType.Warning), l => l.Contains("refused the bundle name \"../escape\""));
    }
}
