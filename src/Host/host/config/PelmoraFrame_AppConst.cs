// Switches between the shipped mode and the development modes, bundle naming and the frame rate.
namespace LuaFramework;

public static class PelmoraFrame_AppConst
{
    /// <summary>When true the packaged files are released at every start, whatever the markers say.</summary>
    public static bool DebugMode = false;
    /// <summary>True: Lua comes from Lua bundles in memory; false: from plain files on search paths.</summary>
    public static bool LuaBundleMode = true;
    /// <summary>Development mode without bundles: nothing is released or extracted, the scripts start at once.</summary>
    public static bool UseResourcesLoad = false;
    /// <summary>Target frame rate, applied when the game manager is constructed.</summary>
    public static int GameFrameRate = 30;
    /// <summary>File extension of every asset bundle file.</summary>
    public static string ExtName = ".abdata";
    /// <summary>Base name of the files maps.</summary>
    public static string AssetsConfig = "Manifeast";
    /// <summary>Root of the framework's Lua sources in plain-file mode.</summary>
    public static string FrameworkRoot = ApplicationDataPath + "/LuaFramework";
    /// <summary>The hall's Lua sources in plain-file mode.</summary>
    public static string ClientLuaRoot = ApplicationDataPath + "/_Hall/HallLua";
    /// <summary>Plain-file mode: the folder holding one folder per game module (a development run points it at content/games/).</summary>
    public static string GameRoot = ApplicationDataPath + "/_Game/";
    /// <summary>Plain-file mode: the folder of a module's Lua sources inside its folder ("lua" in a development run).</summary>
    public static string GameScriptFolder = "Script";
    /// <summary>Folder of the current game module in plain-file mode.</summary>
    public static string GamePath = GameRoot + AppInfo.moduleName;

    /// <summary>Recomputes <see cref="GamePath"/> from the current module name.</summary>
    public static void Reset() => GamePath = GameRoot + AppInfo.moduleName;

    private static string ApplicationDataPath => Engine.Application.DataPath;
}
