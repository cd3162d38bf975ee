// The start-up release decision over the two marker files.
namespace Host.Tests.Boot;

/// <summary>
/// Checks the release decision on its own, with two marker files in a temporary folder and no boot.
/// NeedsRelease compares the markers with the expected values and deletes one that differs, and
/// WriteMarkers later fills in only those that are missing. The two depend on each other: a stale
/// marker left in place would not be overwritten, and the release would repeat at the next start.
/// </summary>
public class ReleaseDecisionTests
{
    private const string BuildTime = "2023-03-02 11:09:09";
    private const string Version = "1.3.0706";

    [Theory]
    // buildtime.txt, lastAppVersion.txt (null = missing), release?, which markers survive
    [InlineData(BuildTime, Version, false, true, true)]
    [InlineData(BuildTime, null, true, true, false)]
    [InlineData(BuildTime, "1.2.0101", true, true, false)]
    [InlineData(null, Version, true, false, true)]
    [InlineData("2022-01-01 00:00:00", Version, true, false, true)]
    [InlineData("2022-01-01 00:00:00", "1.2.0101", true, false, false)]
    [InlineData(BuildTime + "\n", Version, true, false, true)]
    public void Releases_unless_both_markers_match(string? buildTime, string? version, bool release, bool buildTimeKept, bool versionKept)
    {
        using var dir = new TempDir();
        string bt = Path.Combine(dir.Path, "buildtime.txt"), av = Path.Combine(dir.Path, "lastAppVersion.txt");
        if (buildTime != null) File.WriteAllText(bt, buildTime);
        if (version != null) File.WriteAllText(av, version);

        Assert.Equal(release, LuaFramework.ReleaseDecision.NeedsRelease(bt, av, BuildTime, Version));
        // Checked after the call, because the deletion is its side effect. False covers both a
        // marker that was deleted and one that never existed.
        Assert.Equal(buildTimeKept, File.Exists(bt));
        Assert.Equal(versionKept, File.Exists(av));
    }

    [Fact]
    public void Markers_are_written_once_without_line_end()
    {
        using var dir = new TempDir();
        string bt = Path.Combine(dir.Path, "buildtime.txt"), av = Path.Combine(dir.Path, "lastAppVersion.txt");
        File.WriteAllText(av, "kept");
        LuaFramework.ReleaseDecision.WriteMarkers(bt, av, BuildTime, Version);
        Assert.Equal(BuildTime, File.ReadAllText(bt));
        // The build time has 19 characters. ReadAllText hides a byte order mark, so only the
        // length shows that none was written.
        Assert.Equal(19, new FileInfo(bt).Length);
        Assert.Equal("kept", File.ReadAllText(av));
    }
}
