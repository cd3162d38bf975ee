// Release and extraction at start, on temporary folders: first start, warm start, upgrade, an
// interrupted release, missing maps and bundles, and map names that try to leave the data folder.
using Engine;
using LuaFramework;

namespace Host.Tests.Boot;

public sealed class ReleaseAndExtractionTests : IDisposable
{
    private readonly BootFixture _boot = new();

    public void Dispose() => _boot.Dispose();

    private static string[] Tree(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order().ToArray();

    [Fact]
    public void First_start_releases_everything_then_extracts_the_hall_and_starts_the_scripts()
    {
        _boot.Start();
        int frames = _boot.RunUntilStarted();

        Assert.True(LuaManager.isStartOk);
        string[] packaged = Tree(_boot.Packaged);
        Assert.Equal(packaged.Concat(["buildtime.txt", "lastAppVersion.txt"]).Order(), Tree(_boot.Data));
        foreach (string file in packaged)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_boot.Packaged, file)), File.ReadAllBytes(Path.Combine(_boot.Data, file)));
        Assert.Equal("2023-03-02 11:09:09", File.ReadAllText(Path.Combine(_boot.Data, "buildtime.txt")));
        Assert.Equal("1.0", File.ReadAllText(Path.Combine(_boot.Data, "lastAppVersion.txt")));

        Assert.Equal(["hall_ui"], PelmoraFrame_ResourceManager.CommonBundles.Keys);
        Assert.Equal("hello from the hall", (PelmoraFrame_ResourceManager.LoadAsset("hall_ui", "greeting") as TextAsset)?.Text);
        Assert.Contains(_boot.Lines(LogType.Log), l => l.EndsWith("[Log]scripts started"));
        // Every file released (8) and extracted (3) costs at least one frame.
        Assert.True(frames >= packaged.Length + 3, $"{frames} frames for {packaged.Length + 3} files");
    }

    [Fact]
    public void Warm_start_extracts_only_and_an_upgrade_releases_again()
    {
        _boot.Start();
        _boot.RunUntilStarted();

        // A changed original is not copied while the markers match...
        _boot.Write("hall/ui/greeting.txt", "a newer hall");
        new Pelmora.Tools.Pack.Packer(_boot.Content, _boot.Packaged, TextWriter.Null).Run();
        _boot.Start();
        _boot.RunUntilStarted();
        Assert.Equal("hello from the hall", (PelmoraFrame_ResourceManager.LoadAsset("hall_ui", "greeting") as TextAsset)?.Text);

        // ...and is once the application version changes.
        _boot.Start(version: "2.0");
        _boot.RunUntilStarted();
        Assert.True(LuaManager.isStartOk);
        Assert.Equal("a newer hall", (PelmoraFrame_ResourceManager.LoadAsset("hall_ui", "greeting") as TextAsset)?.Text);
        Assert.Equal("2.0", File.ReadAllText(Path.Combine(_boot.Data, "lastAppVersion.txt")));
    }

    [Fact]
    public void An_interrupted_release_is_done_again_at_the_next_start()
    {
        _boot.Start();
        _boot.Loop.Step(4, 1f / 30);
        Assert.False(LuaManager.isStartOk);
        Assert.False(File.Exists(Path.Combine(_boot.Data, "buildtime.txt")));

        _boot.Start();
        Assert.True(PelmoraFrame_GameManager.Inst.NeedsRelease);
        _boot.RunUntilStarted();
        Assert.True(LuaManager.isStartOk);
        Assert.True(File.Exists(Path.Combine(_boot.Data, "cards", "cards_ui.abdata")));
    }

    [Fact]
    public void A_missing_packaged_map_stops_the_release_before_the_scripts()
    {
        File.Delete(Path.Combine(_boot.Packaged, "Manifeast.ablist"));
        _boot.Start();
        _boot.RunUntilStarted(maxFrames: 60);

        Assert.False(LuaManager.isStartOk);
        Assert.Contains(_boot.Lines(LogType.Warning), l => l.Contains("[Warn]本地ini不存在 file://" + _boot.Packaged + "/Manifeast.ablist"));
        Assert.False(File.Exists(Path.Combine(_boot.Data, "buildtime.txt")));
    }

    [Fact]
    public void Missing_bundles_are_reported_and_the_scripts_still_start()
    {
        File.AppendAllText(Path.Combine(_boot.Packaged, "Manifeast.ablist"), "hall_gone.abdata=0,0\nmovie.mp4=0,0\n");
        _boot.Start();
        _boot.RunUntilStarted();

        Assert.True(LuaManager.isStartOk);
        Assert.Contains(_boot.Lines(LogType.Warning), l => l.EndsWith("[Warn]本地文件不存在 file://" + _boot.Packaged + "/hall_gone.abdata"));
        string[] errors = _boot.Lines(LogType.Error);
        Assert.Contains(errors, l => l.EndsWith("[Error]ExtractFile no bundle hall_gone.abdata"));
        Assert.Contains(errors, l => l.EndsWith("[Error]ExtractFile no bundle movie.mp4"));

        // Without a hall map in writable storage nothing is loaded, and the scripts are started anyway
        // (here they then miss their main module, as no hall Lua bundle was loaded).
        File.Delete(Path.Combine(_boot.Data, "Manifeast.ablist"));
        _boot.Start();
        _boot.RunUntilStarted(maxFrames: 30);
        Assert.Empty(PelmoraFrame_ResourceManager.CommonBundles);
        Assert.Contains(_boot.Lines(LogType.Exception), l => l.Contains("module 'Main' not found"));
    }

    [Theory]
    [InlineData("../outside.abdata")]
    [InlineData("/tmp/outside.abdata")]
    [InlineData("cards/../../outside.abdata")]
    public void Map_names_that_leave_the_folder_are_refused(string name)
    {
        File.WriteAllText(Path.Combine(_boot.Writable, "..", "outside.abdata"), "bait");
        File.AppendAllText(Path.Combine(_boot.Packaged, "Manifeast.ablist"), name + "=0,0\n");
        _boot.Start();
        _boot.RunUntilStarted();

        Assert.True(LuaManager.isStartOk);
        Assert.False(File.Exists(Path.Combine(_boot.Writable, "outside.abdata")));
        Assert.Equal("bait", File.ReadAllText(Path.Combine(_boot.Writable, "..", "outside.abdata")));
        Assert.Contains(_boot.Lines(LogType.Warning), l => l.Contains("refused the name \"" + name + "\""));
    }
}
