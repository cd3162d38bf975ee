// Where the host keeps its files on each platform, and its log line stamp.
using LuaFramework;

namespace Host.Tests.Boot;

/// <summary>
/// Checks pure calculations with tables of inputs: the folders PathRules derives from a platform
/// name, the names Util gives to engine platforms, and the wrapped log stamp. One test differs, as
/// it changes the static module name and has to put it back.
/// </summary>
public class PathRulesTests
{
    /// <summary>
    /// The two Windows rows are handed the same persistent folder as the Linux row and still expect
    /// c:/Pelmora/, so on Windows the root comes from the application name and not from that
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("ANDROID", "/data/user/0/app/files/", "jar:file:///base.apk!/assets/", false)]
    [InlineData("LINUX", "/home/u/.local/share/pelmora/", "/opt/pelmora/packaged/", true)]
    [InlineData("WIN32Editor", "c:/Pelmora/", "C:/game/StreamingAssets/", true)]
    [InlineData("WIN32", "c:/Pelmora/", "C:/game/StreamingAssets/", true)]
    public void Paths_follow_the_platform(string platform, string writableRoot, string www, bool fileUrl)
    {
        string persistent = platform == "ANDROID" ? "/data/user/0/app/files" : "/home/u/.local/share/pelmora";
        // The slash is taken off the input so that the check on WwwPath proves Compute adds it.
        string packaged = www.TrimEnd('/');
        var paths = PathRules.Compute(platform, persistent, packaged, "Pelmora");
        Assert.Equal(writableRoot + "Data/", paths.DataPath);
        Assert.Equal(writableRoot + "User/", paths.UserPath);
        Assert.Equal(writableRoot + "log.txt", paths.LogPath);
        Assert.Equal(www, paths.WwwPath);
        Assert.Equal(fileUrl, PathRules.UsesFileUrl(platform));
    }

    [Theory]
    [InlineData(Engine.RuntimePlatform.Android, "ANDROID")]
    [InlineData(Engine.RuntimePlatform.WindowsEditor, "WIN32Editor")]
    [InlineData(Engine.RuntimePlatform.OSXPlayer, "OSX")]
    [InlineData(Engine.RuntimePlatform.LinuxPlayer, "UNKNOWN")]
    [InlineData(Engine.RuntimePlatform.LinuxEditor, "UNKNOWN")]
    public void Platform_names(Engine.RuntimePlatform platform, string name) => Assert.Equal(name, Util.PlatformName(platform));

    [Fact]
    public void Reset_points_the_game_path_at_the_current_module()
    {
        string before = AppInfo.moduleName;
        // GamePath is worked out by Reset and not on each read, so Reset must follow the change
        // here and again after the old name is restored, or later tests would see Cards.
        AppInfo.moduleName = "Cards";
        try
        {
            PelmoraFrame_AppConst.Reset();
            Assert.EndsWith("/_Game/Cards", PelmoraFrame_AppConst.GamePath);
        }
        finally
        {
            AppInfo.moduleName = before;
            PelmoraFrame_AppConst.Reset();
        }
    }

    /// <summary>
    /// The count is divided by 10 and the remainder by 10000 is kept: 123456 gives 12345, then
    /// 2345. Both steps truncate toward zero, so a negative count, as after the tick counter wraps,
    /// keeps its sign.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(123456, 2345)]
    [InlineData(999999, 9999)]
    [InlineData(1000000, 0)]
    [InlineData(-123456, -2345)]
    [InlineData(int.MaxValue, 8364)]
    public void Tick_stamp_counts_hundredths_modulo_10000(int tickCount, int stamp) => Assert.Equal(stamp, TickStamp.From(tickCount));
}
