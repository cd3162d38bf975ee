// The release decision at start: the packaged files are copied to writable storage unless both marker
// files exist and match this build's resource time and application version. A marker that no longer
// matches is deleted, so a release that is then interrupted is started again next time.
using System.Text;

namespace LuaFramework;

public static class ReleaseDecision
{
    /// <summary>True when a release is needed; deletes each marker whose text does not match.</summary>
    public static bool NeedsRelease(string buildTimePath, string lastAppVersionPath, string buildTime, string appVersion)
    {
        bool buildTimeCurrent = MatchOrDelete(buildTimePath, buildTime);
        bool versionCurrent = MatchOrDelete(lastAppVersionPath, appVersion);
        return !(buildTimeCurrent && versionCurrent);
    }

    /// <summary>Writes each marker that does not exist yet; existing markers are never rewritten.</summary>
    public static void WriteMarkers(string buildTimePath, string lastAppVersionPath, string buildTime, string appVersion)
    {
        if (!File.Exists(buildTimePath)) File.WriteAllText(buildTimePath, buildTime, new UTF8Encoding(false));
        if (!File.Exists(lastAppVersionPath)) File.WriteAllText(lastAppVersionPath, appVersion, new UTF8Encoding(false));
    }

    private static bool MatchOrDelete(string path, string expected)
    {
        if (!File.Exists(path)) return false;
        if (File.ReadAllText(path) == expected) return true;
        File.Delete(path);
        return false;
    }
}
