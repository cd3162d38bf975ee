// The path fields of Util: the writable folders under the persistent data path, the packaged data path
// and the host log file, computed once when Util is first used.
namespace LuaFramework;

public partial class Util
{
    // Readable by everyone, set only here: a script or a component that moved one of them would split the
    // host between two folders.
    /// <summary>Writable root + "Data/": everything released and extracted.</summary>
    public static string dataPath { get; private set; } = "";
    /// <summary>Writable root + "User/": user pictures.</summary>
    public static string userPath { get; private set; } = "";
    /// <summary>Writable root + "log.txt": the host log file.</summary>
    public static string logPath { get; private set; } = "";
    /// <summary>The read-only packaged data path + "/".</summary>
    public static string wwwPath { get; private set; } = "";
    /// <summary>When false, the host log helpers write nothing and no log file is kept.</summary>
    public static bool hasLog;
    /// <summary>The one instance; its constructor computes the paths.</summary>
    public static Util _inst;

    // One static constructor orders the steps: hasLog first, then the paths (whose computation logs).
    static Util()
    {
        hasLog = true;
        _inst = new Util();
    }

    private Util()
    {
        string platform = GetPlatform();
        var paths = PathRules.Compute(platform, Engine.Application.PersistentDataPath, Engine.Application.PackagedDataPath, AppInfo.centerName);
        // Windows keeps its own root under the brand name; elsewhere the engine's persistent folder may not
        // exist yet on a first start, and the log file is written into it before anything else.
        Directory.CreateDirectory(paths.WritableRoot);
        UsePaths(paths);
        Log("Util -- wwwPath:" + wwwPath);
    }

    /// <summary>Points the host at other folders: a test's, or a host started again in the same process.</summary>
    internal static void UsePaths(HostPaths paths)
    {
        dataPath = paths.DataPath;
        userPath = paths.UserPath;
        logPath = paths.LogPath;
        wwwPath = paths.WwwPath;
    }

    /// <summary>Returns true; calling it makes sure the paths have been computed.</summary>
    public static bool CheckEnvironment() => true;

    /// <summary>Returns 0; nothing is checked.</summary>
    public static int CheckRuntimeFile() => 0;

    /// <summary>The name of the platform the application runs on; "UNKNOWN" outside the known ones.</summary>
    public static string GetPlatform() => PlatformName(Engine.Application.Platform);

    /// <summary>The name for an engine platform; "UNKNOWN" for every platform outside the table, the Linux desktop player included.</summary>
    public static string PlatformName(Engine.RuntimePlatform platform) => platform switch
    {
        Engine.RuntimePlatform.OSXEditor => "OSXEditor",
        Engine.RuntimePlatform.OSXPlayer => "OSX",
        Engine.RuntimePlatform.WindowsPlayer => "WIN32",
        Engine.RuntimePlatform.WindowsEditor => "WIN32Editor",
        Engine.RuntimePlatform.IPhonePlayer => "IOS",
        Engine.RuntimePlatform.Android => "ANDROID",
        _ => "UNKNOWN",
    };
}
