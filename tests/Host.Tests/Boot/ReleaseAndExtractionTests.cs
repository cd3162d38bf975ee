// Release and extraction at start, on temporary folders: first start, warm start, upgrade, an
// interrupted release, missing maps and bundles, and map names that try to leave the data folder.
using Engine;
using LuaFramework;

namespace Host.Tests.Boot;

/// <summary>
/// Drives whole starts of the host through BootFixture, which holds a content tree, a packaged
/// folder and a writable data folder. Start begins a start and RunUntilStarted steps frames;
/// calling the pair again on the same folders plays the next launch of an installed application.
/// Between launches the tests change or damage files, then compare the data folder with the package
/// and read the log. The markers in the data folder decide whether a launch releases files or goes
/// straight to extraction, so many tests turn on when those are written.
/// </summary>
public sealed class ReleaseAndExtractionTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case has its own folders and
    /// damage done in one cannot reach another.
    /// </summary>
    private readonly BootFixture _boot = new();

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// Relative, with forward slashes and sorted, so two folders compare equal whatever order or
    /// separator the file system uses.
    /// </summary>
    private static string[] Tree(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order().ToArray();

    [Fact]
    public void First_start_releases_everything_then_extracts_the_hall_and_starts_the_scripts()
    {
        _boot.Start();
        int frames = _boot.RunUntilStarted();

        Assert.True(LuaManager.isStartOk);
        string[] packaged = Tree(_boot.Packaged);
        // The data folder holds the packaged files and three more that the host writes itself, the
        // markers of a finished release.
        Assert.Equal(packaged.Concat(["buildtime.txt", "lastAppVersion.txt", "packagestamp.txt"]).Order(), Tree(_boot.Data));
        foreach (string file in packaged)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_boot.Packaged, file)), File.ReadAllBytes(Path.Combine(_boot.Data, file)));
        Assert.Equal("2023-03-02 11:09:09", File.ReadAllText(Path.Combine(_boot.Data, "buildtime.txt")));
        Assert.Equal("1.0", File.ReadAllText(Path.Combine(_boot.Data, "lastAppVersion.txt")));

        // The cards bundles have been released to the data folder as well, but a start loads no
        // module bundle into this table.
        Assert.Equal(["hall_ui"], PelmoraFrame_ResourceManager.CommonBundles.Keys);
        Assert.Equal("hello from the hall", (PelmoraFrame_ResourceManager.LoadAsset("hall_ui", "greeting") as TextAsset)?.Text);
        Assert.Contains(_boot.Lines(LogType.Log), l => l.EndsWith("[Log]scripts started"));
        // Every file released (8) and extracted (3) costs at least one frame.
        Assert.True(frames >= packaged.Length + 3, $"{frames} frames for {packaged.Length + 3} files");
    }

    /// <summary>
    /// A missing asset reads as "(none)", so a failed load appears in the assertion as a plain
    /// difference.
    /// </summary>
    private string Greeting() => (PelmoraFrame_ResourceManager.LoadAsset("hall_ui", "greeting") as TextAsset)?.Text ?? "(none)";

    /// <summary>
    /// Cuts off the stamp in front of each line. The log runs on over several starts of one
    /// fixture, so callers take the last entry for the start just made.
    /// </summary>
    private string[] ReleaseLines() => _boot.Lines(LogType.Log).Where(l => l.Contains("[Log]release: ")).Select(l => l[(l.IndexOf("release: "))..]).ToArray();

    [Fact]
    public void A_warm_start_keeps_the_data_folder_and_a_new_pack_or_an_upgrade_releases_what_differs()
    {
        _boot.Start();
        _boot.RunUntilStarted();

        // Nothing changed: nothing is copied, and a file a download replaced in the data folder stays.
        string channel = Path.Combine(_boot.Data, "ChannelId.txt");
        // The packaged file says 77, so any copy made during this start would be noticed.
        File.WriteAllText(channel, "downloaded");
        _boot.Start();
        _boot.RunUntilStarted();
        Assert.Equal("downloaded", File.ReadAllText(channel));
        Assert.Equal("release: the data folder holds the packaged files as they are", ReleaseLines()[^1]);

        // A new pack is released at the next start, only what differs, even though the markers still match.
        _boot.Write("hall/ui/greeting.txt", "a newer hall");
        new Pelmora.Tools.Pack.Packer(_boot.Content, _boot.Packaged, TextWriter.Null).Run();
        _boot.Start();
        _boot.RunUntilStarted();
        Assert.Equal("a newer hall", Greeting());
        // ChannelId.txt is among the three because the data folder still held the "downloaded"
        // text, and the map because it carries the hash of the changed hall_ui.abdata.
        Assert.Equal("release: 3 files released (ChannelId.txt, Manifeast.ablist, hall_ui.abdata), 4 unchanged", ReleaseLines()[^1]);

        // So is a module that the settings list now.
        _boot.Write("games/chips/lua/chips/game.lua", "return {}\n");
        // The packer learns of the new module from settings.json and the host from AppInfo, so
        // both have to list chips before the next start.
        _boot.Write("settings.json", File.ReadAllText(Path.Combine(_boot.Content, "settings.json")).Replace("[\"cards\"]", "[\"cards\", \"chips\"]"));
        AppInfo.InPackGameName = ["cards", "chips"];
        new Pelmora.Tools.Pack.Packer(_boot.Content, _boot.Packaged, TextWriter.Null).Run();
        _boot.Start();
        _boot.RunUntilStarted();
        // The hall's map is not released again, since a module's bundles are listed in a map of
        // its own.
        Assert.Equal("release: 2 files released (chips/chipsManifeast.ablist, chips/chips_lua.abdata), 7 unchanged", ReleaseLines()[^1]);

        // An upgrade of the application releases again too.
        File.WriteAllText(channel, "downloaded");
        // The package is the same as before; only the version differs from the 1.0 in
        // lastAppVersion.txt, and that alone brings the packaged ChannelId.txt back.
        _boot.Start(version: "2.0");
        _boot.RunUntilStarted();
        Assert.True(LuaManager.isStartOk);
        Assert.Equal("77", File.ReadAllText(channel));
        Assert.Equal("2.0", File.ReadAllText(Path.Combine(_boot.Data, "lastAppVersion.txt")));
    }

    [Fact]
    public void An_interrupted_release_is_done_again_at_the_next_start()
    {
        _boot.Start();
        // Each released file costs at least one frame, so four frames end in the middle of the
        // release.
        _boot.Loop.Step(4, 1f / 30);
        Assert.False(LuaManager.isStartOk);
        // The marker is written only after the copies, so its absence is what makes the next start
        // release again.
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
        // The scripts never start here, so the frame limit is what ends the run.
        _boot.RunUntilStarted(maxFrames: 60);

        Assert.False(LuaManager.isStartOk);
        Assert.Contains("本地ini不存在 file://" + _boot.Packaged + "/Manifeast.ablist", _boot.Lines(LogType.Warning).Of(HostEvents.PackagedMapMissing));
        Assert.False(File.Exists(Path.Combine(_boot.Data, "buildtime.txt")));
    }

    [Fact]
    public void Missing_bundles_are_reported_and_the_scripts_still_start()
    {
        // Two entries with no file behind them. The release warns and goes on, and extraction
        // later reports each as a missing bundle, movie.mp4 included, although its name is not
        // that of a bundle.
        File.AppendAllText(Path.Combine(_boot.Packaged, "Manifeast.ablist"), "hall_gone.abdata=0,0\nmovie.mp4=0,0\n");
        _boot.Start();
        _boot.RunUntilStarted();

        Assert.True(LuaManager.isStartOk);
        Assert.Contains("本地文件不存在 file://" + _boot.Packaged + "/hall_gone.abdata", _boot.Lines(LogType.Warning).Of(HostEvents.PackagedFileMissing));
        var noBundle = _boot.Lines(LogType.Error).Of(HostEvents.ExtractNoBundle).ToArray();
        Assert.Contains("ExtractFile no bundle hall_gone.abdata", noBundle);
        Assert.Contains("ExtractFile no bundle movie.mp4", noBundle);

        // Without a hall map in writable storage nor in the package nothing is loaded, the error names the map,
        // and the scripts are started anyway (here they then miss their main module, as no hall Lua bundle was loaded).
        File.Delete(Path.Combine(_boot.Data, "Manifeast.ablist"));
        // The packaged map has to go as well, or the start would restore the data folder's copy
        // from it.
        File.Delete(Path.Combine(_boot.Packaged, "Manifeast.ablist"));
        // The data folder has taken this package already, so the start extracts instead of releasing it.
        PackageStamp.Write(_boot.Data + "/", PackageStamp.Of(_boot.Packaged + "/", ["cards"], "Manifeast.ablist", m => m + "Manifeast.ablist"));
        _boot.Start();
        _boot.RunUntilStarted(maxFrames: 30);
        // The first start had loaded hall_ui, so an empty table also shows that nothing is carried
        // over from it.
        Assert.Empty(PelmoraFrame_ResourceManager.CommonBundles);
        Assert.Contains("ExtractFile: the hall files map " + _boot.Data + "/Manifeast.ablist is missing; no hall bundle is loaded",
            _boot.Lines(LogType.Error).Of(HostEvents.ExtractHallMapUnusable));
        Assert.Contains(_boot.Lines(LogType.Exception), l => l.Contains("module 'Main' not found"));
    }

    /// <summary>
    /// Pairs of a file in the data folder and a kind of damage. Each kind needs a case in Damage,
    /// since an unknown word there changes nothing.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "hall_ui.abdata", "truncated" },
        { "hall_lua.abdata", "garbage" },
        { "hall_lua.abdata", "flipped" },
        { "hall_ui.abdata", "flipped" },
        { "hall_lua.abdata", "deleted" },
        { "Manifeast.ablist", "deleted" },
        { "Manifeast.ablist", "garbage" },
    };

    /// <summary>
    /// Touches only the copy in the data folder; the packaged one stays whole as the source of the
    /// repair.
    /// </summary>
    private void Damage(string name, string how)
    {
        string path = Path.Combine(_boot.Data, name);
        switch (how)
        {
            case "truncated": File.WriteAllBytes(path, File.ReadAllBytes(path)[..(int)(new FileInfo(path).Length / 2)]); break;
            case "garbage": File.WriteAllBytes(path, [0x00, 0xFF, 0x13, 0x37, 0x0A, 0x3D, 0x0A]); break;
            case "flipped":
                // The size stays and the container still opens; only the files map's MD5 tells.
                byte[] bytes = File.ReadAllBytes(path);
                // Inverts 64 bytes from the middle on, for example 500 to 563 of 1000, and XOR
                // with 0xFF changes every one of them. The file must have at least 127 bytes for
                // the range to fit.
                for (int i = bytes.Length / 2; i < bytes.Length / 2 + 64; i++) bytes[i] ^= 0xFF;
                File.WriteAllBytes(path, bytes);
                break;
            case "deleted": File.Delete(path); break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_hall_bundle_or_map_in_writable_storage_is_released_again_once_and_the_start_goes_on(string name, string how)
    {
        _boot.Start();
        _boot.RunUntilStarted();
        Damage(name, how);
        // Read before the next start, which moves the damaged file away and puts a good one in its
        // place.
        byte[]? damaged = how == "deleted" ? null : File.ReadAllBytes(Path.Combine(_boot.Data, name));

        _boot.Start();
        // The markers still match, so the repair has to come from the extraction step and not from
        // a full release.
        Assert.False(PelmoraFrame_GameManager.Inst.NeedsRelease);
        _boot.RunUntilStarted();
        Assert.True(LuaManager.isStartOk);
        Assert.Equal(["hall_ui"], PelmoraFrame_ResourceManager.CommonBundles.Keys);
        Assert.Contains(_boot.Lines(LogType.Log), l => l.EndsWith("[Log]scripts started"));
        // A successful repair is logged as a warning; an extraction error would mean that the
        // bundle was given up.
        Assert.DoesNotContain(_boot.Lines(LogType.Error), l => l.Contains("ExtractFile"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_boot.Packaged, name)), File.ReadAllBytes(Path.Combine(_boot.Data, name)));
        string[] repaired = _boot.Lines(LogType.Warning).Where(l => l.Contains("released again from the packaged folder")).ToArray();
        // One damaged file, one repair: the healthy files beside it must not be released again.
        string line = Assert.Single(repaired);
        Assert.Contains(_boot.Data + "/" + name, line);
        if (how == "flipped")
            Assert.StartsWith(_boot.Data + "/" + name + " has the MD5 ", Assert.Single(_boot.Lines(LogType.Warning).Of(HostEvents.BundleDiffersFromMap)));
        // The damaged copy is kept aside, never overwritten.
        string[] aside = Directory.GetFiles(_boot.Data, name + ".bad-*");
        // A deleted file leaves nothing to keep; in the other cases the copy set aside must hold
        // exactly the damaged bytes.
        if (damaged == null) Assert.Empty(aside);
        else Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(aside)));

        // Repaired once: the next start has nothing to mend.
        _boot.Start();
        _boot.RunUntilStarted();
        Assert.True(LuaManager.isStartOk);
        // The log still holds the warning of the start before, so a single match means that this
        // start added none.
        Assert.Single(_boot.Lines(LogType.Warning), l => l.Contains("released again from the packaged folder"));
    }

    [Fact]
    public void The_markers_wait_until_every_released_copy_reads_back()
    {
        // A directory where the copy's temporary file would go: that copy cannot be written.
        Directory.CreateDirectory(Path.Combine(_boot.Data, "cards", "cards_ui.abdata.tmp"));
        _boot.Start();
        _boot.RunUntilStarted();
        // A module's bundle that could not be copied does not hold back the hall, so the scripts
        // start all the same.
        Assert.True(LuaManager.isStartOk);
        Assert.Contains(_boot.Lines(LogType.Error).Of(HostEvents.ReleaseWriteFailed), t => t.StartsWith("cannot write " + _boot.Data + "/cards/cards_ui.abdata: "));
        Assert.Single(_boot.Lines(LogType.Error).Of(HostEvents.ReleaseUnverified));
        // Without the marker the next start releases again, and the failed copy gets another try
        // once the obstacle is gone.
        Assert.False(File.Exists(Path.Combine(_boot.Data, "buildtime.txt")));

        Directory.Delete(Path.Combine(_boot.Data, "cards", "cards_ui.abdata.tmp"));
        _boot.Start();
        Assert.True(PelmoraFrame_GameManager.Inst.NeedsRelease);
        _boot.RunUntilStarted();
        Assert.Equal(File.ReadAllBytes(Path.Combine(_boot.Packaged, "cards", "cards_ui.abdata")), File.ReadAllBytes(Path.Combine(_boot.Data, "cards", "cards_ui.abdata")));
        Assert.True(File.Exists(Path.Combine(_boot.Data, "buildtime.txt")));
        Assert.True(File.Exists(Path.Combine(_boot.Data, "lastAppVersion.txt")));
    }

    [Fact]
    public void A_copy_that_cannot_be_written_is_shown_on_screen_and_the_old_one_stays_in_use()
    {
        _boot.Start();
        _boot.RunUntilStarted();
        string ui = Path.Combine(_boot.Data, "cards", "cards_ui.abdata");
        // Unlike the test before, a complete release has already taken place, so there is an older
        // copy to fall back on.
        byte[] old = File.ReadAllBytes(ui);

        _boot.Write("games/cards/ui/deck.txt", "a new deck");
        new Pelmora.Tools.Pack.Packer(_boot.Content, _boot.Packaged, TextWriter.Null).Run();
        // Blocks the temporary file again, this time for a bundle whose packaged content has just
        // changed and therefore has to be copied.
        Directory.CreateDirectory(ui + ".tmp");
        _boot.Start();
        _boot.RunUntilStarted();

        Assert.True(LuaManager.isStartOk);
        // The new content goes to the temporary name first, so a failed write never touches the
        // copy in use.
        Assert.Equal(old, File.ReadAllBytes(ui));
        Assert.True(ErrorOverlay.IsShown);
        Assert.Contains(ui, ErrorOverlay.Text);
        Assert.Contains("The copies released before stay in use", ErrorOverlay.Text);
    }

    /// <summary>
    /// Three ways out of the folder: a step up at the start, an absolute path, and a climb that
    /// begins inside a legitimate subfolder.
    /// </summary>
    [Theory]
    [InlineData("../outside.abdata")]
    [InlineData("/tmp/outside.abdata")]
    [InlineData("cards/../../outside.abdata")]
    public void Map_names_that_leave_the_folder_are_refused(string name)
    {
        // The bait gives the test something that a followed name could read or overwrite; it must
        // keep its text, and no outside.abdata may turn up in the writable folder.
        File.WriteAllText(Path.Combine(_boot.Writable, "..", "outside.abdata"), "bait");
        File.AppendAllText(Path.Combine(_boot.Packaged, "Manifeast.ablist"), name + "=0,0\n");
        _boot.Start();
        _boot.RunUntilStarted();

        // A refused name costs only its own entry, and the rest of the map is still released and
        // started.
        Assert.True(LuaManager.isStartOk);
        Assert.False(File.Exists(Path.Combine(_boot.Writable, "outside.abdata")));
        Assert.Equal("bait", File.ReadAllText(Path.Combine(_boot.Writable, "..", "outside.abdata")));
        Assert.Contains(_boot.Lines(LogType.Warning), l => l.Contains("refused the name \"" + name + "\""));
    }
}
