// Where the host's folders are on each platform. Kept apart from Util's fields so the rules of every
// platform (Android and Windows included) can be checked on any machine.
namespace LuaFramework;

public static class PathRules
{
    /// <summary>The paths for a platform name (as <see cref="Util.GetPlatform"/> gives it) and the engine's two data paths.</summary>
    public static HostPaths Compute(string platform, string persistentDataPath, string packagedDataPath, string centerName)
    {
        string writable = persistentDataPath + "/";
        string www = packagedDataPath + "/";
        if (platform is "WIN32" or "WIN32Editor") writable = "c:/" + centerName + "/";
        return new HostPaths(writable + "Data/", writable + "User/", writable + "log.txt", www, writable);
    }

    /// <summary>True when the release reads its originals through a "file://" URL: every platform but Android.</summary>
    public static bool UsesFileUrl(string platform) => platform != "ANDROID";
}
