// Game modules and hall reloads: one module at a time is loaded on top of the always-loaded hall.
// A module load started while another runs supersedes it: the earlier one files nothing more, unloads
// what it still opens and never calls back, so the module group only ever holds the latest module.
using System.Collections;
using Engine;

namespace LuaFramework;

public sealed partial class PelmoraFrame_GameManager
{
    private static int s_moduleLoadGeneration;

    /// <summary>Makes <paramref name="gameName"/> the current module and loads its bundles; the callback receives "ok" or "nofile".</summary>
    public static void LoadGameModule(string gameName, Action<string>? callback)
    {
        AppInfo.moduleName = gameName;
        PelmoraFrame_AppConst.Reset();
        LuaManager.inst.InitGameLuaPath();
        _startCllback = callback;
        int generation = ++s_moduleLoadGeneration;
        if (PelmoraFrame_AppConst.UseResourcesLoad)
        {
            callback?.Invoke("ok");
            return;
        }
        UnloadGameAssetBundles();
        StartCoroutine(OnLoadGameModule(gameName, generation));
    }

    /// <summary>Drops every bundle and cached asset of the current module.</summary>
    public static void UnloadGameAssetBundles() => PelmoraFrame_ResourceManager.UnloadGameAssetBundles();

    private static bool IsCurrentLoad(int generation) => generation == s_moduleLoadGeneration;

    private static bool IsShipped(string gameName) => AppInfo.InPackGameName.Contains(gameName);

    private static string ModuleSource(string gameName) => PackagedSource + gameName + "/";

    private static IEnumerator OnLoadGameModule(string gameName, int generation)
    {
        string mapPath = Util.dataPath + gameName + "/" + ModuleMapName(gameName);
        // A shipped module whose map went missing in writable storage gets it back from the package.
        if (!File.Exists(mapPath) && IsShipped(gameName))
            ReleasedCopy.Repair(ModuleSource(gameName), Util.dataPath + gameName + "/", ModuleMapName(gameName), true);
        if (!File.Exists(mapPath))
        {
            HostLog.Write(HostEvents.ModuleFolderMissing, gameName);
            _startCllback?.Invoke("nofile");
            yield return null;
            yield break;
        }
        var map = ReadModuleMap(gameName, mapPath);
        // A shipped module's map that cannot be used is released again once, as the hall's is.
        if (map.Problem != null && IsShipped(gameName) && ReleasedCopy.Repair(ModuleSource(gameName), Util.dataPath + gameName + "/", ModuleMapName(gameName), true))
            map = ReadModuleMap(gameName, mapPath);
        if (!ListsBundles(map.Entries))
        {
            HostLog.Write(HostEvents.ModuleMapUnusable, gameName, mapPath, map.Problem);
            _startCllback?.Invoke("nofile");
            yield break;
        }
        foreach (var (name, entry) in map.Entries!)
        {
            yield return ModuleExtractFile(gameName, name, entry, true, generation);
            if (!IsCurrentLoad(generation)) yield break;
        }
        _startCllback?.Invoke("ok");
        yield return null;
    }

    // The module's map and what makes it unusable (null when nothing does); no entries when it cannot be read.
    private static (OrderedDictionary<string, FilesMapEntry>? Entries, string? Problem) ReadModuleMap(string gameName, string mapPath)
    {
        try
        {
            var entries = FilesMap.ParseEntries(File.ReadAllText(mapPath));
            return (entries, MapProblem(entries, Util.dataPath + gameName + "/", ModuleSource(gameName)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostLog.Write(HostEvents.ModuleMapUnreadable, gameName, mapPath, e.Message);
            return (null, "cannot be read");
        }
    }

    private static IEnumerator ModuleExtractFile(string gameName, string fileName, FilesMapEntry entry, bool isEncrypted, int generation)
    {
        if (!fileName.EndsWith(PelmoraFrame_AppConst.ExtName, StringComparison.Ordinal)) yield break;
        string path = Util.dataPath + gameName + "/" + fileName;
        if (!File.Exists(path) && IsShipped(gameName))
            ReleasedCopy.Repair(ModuleSource(gameName), Util.dataPath + gameName + "/", fileName, false);
        if (!File.Exists(path))
        {
            HostLog.Write(HostEvents.ModuleFileMissing, fileName);
            yield break;
        }
        var open = BundleOpening.Open(path, isEncrypted, entry, out bool differs);
        if (open != null) yield return open;
        AssetBundle? bundle = open?.AssetBundle;
        // A damaged bundle of a shipped module, or one that differs from its map, is released again from the package once, as
        // hall bundles are; a differing one the package cannot replace is opened as it is.
        if (!bundle && ((IsShipped(gameName) && ReleasedCopy.Repair(ModuleSource(gameName), Util.dataPath + gameName + "/", fileName, false)) || differs))
        {
            open = BundleOpening.Open(path, isEncrypted, null, out _);
            if (open != null) yield return open;
            bundle = open?.AssetBundle;
        }
        if (!bundle)
        {
            HostLog.Write(HostEvents.ModuleBundleMissing, fileName);
            yield break;
        }
        if (!IsCurrentLoad(generation))
        {
            bundle!.Unload(true);
            yield break;
        }
        PelmoraFrame_ResourceManager.AddBundle(fileName, bundle!, true);
    }

    /// <summary>Unloads and reopens every hall bundle of the hall's map, then calls <paramref name="completeCallback"/>.</summary>
    public void ReloadHallAssetBundles(Action? completeCallback) => StartCoroutine(DoReloadHallAssetBundles(completeCallback));

    /// <summary>Unloads the named hall bundles.</summary>
    public void UnloadSomeHallAssetBundles(List<string> names) => PelmoraFrame_ResourceManager.UnloadSomeHallAssetBundles(names);

    /// <summary>Opens the named hall bundles (names without extension) again, then calls <paramref name="callback"/>.</summary>
    public void ReloadSomeHallAssetBundles(List<string> names, Action? callback)
    {
        if (PelmoraFrame_AppConst.UseResourcesLoad)
        {
            callback?.Invoke();
            return;
        }
        StartCoroutine(DoReloadSomeHallAssetBundles(names.ToList(), callback));
    }

    private IEnumerator DoReloadHallAssetBundles(Action? completeCallback)
    {
        string mapPath = Util.dataPath + HallMapName;
        if (!File.Exists(mapPath))
        {
            HostLog.Write(HostEvents.ReloadHallMapMissing, mapPath);
            yield break;
        }
        string? mapText = null;
        try
        {
            mapText = File.ReadAllText(mapPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostLog.Write(HostEvents.ReloadHallMapUnreadable, mapPath, e.Message);
        }
        if (mapText == null) yield break;
        var map = LoadFilesMap(mapText);
        PelmoraFrame_ResourceManager.UnloadHallAssetBundles();
        foreach (string name in map.Keys)
            yield return HallExtractFile(Util.dataPath, name, false, true);
        completeCallback?.Invoke();
    }

    private IEnumerator DoReloadSomeHallAssetBundles(List<string> names, Action? callback)
    {
        foreach (string name in names)
        {
            string fileName = name + PelmoraFrame_AppConst.ExtName;
            // Names come from scripts; one that would leave the data folder is refused like a map entry.
            if (!FilesMap.IsSafeName(fileName))
            {
                HostLog.Write(HostEvents.ReloadUnsafeName, name);
                continue;
            }
            yield return HallExtractFile(Util.dataPath, fileName, false, true);
        }
        callback?.Invoke();
    }
}
