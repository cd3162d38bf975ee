// The host's Lua file loader: the hall's and the current game module's Lua texts in memory (bundle mode)
// or search folders on disk (plain-file mode). Every require of the scripts reads through it.
using Engine;
using LuaBinding;

namespace LuaFramework;

/// <summary>The one Lua file reader of the host, installed as the binding layer's reader when it is created.</summary>
public sealed class PelmoraFrame_LuaLoader : LuaFileReader
{
    /// <summary>The loader; creating it installs it as the binding layer's file reader.</summary>
    public static readonly PelmoraFrame_LuaLoader inst;

    /// <summary>True: bundle mode (texts from Lua bundles); false: plain files under the search folders.</summary>
    public bool beZip;
    /// <summary>Plain-file mode: search folders in order, each ending in "/".</summary>
    public readonly List<string> searchPaths = [];
    /// <summary>Bundle mode: the hall's Lua files by lower-case relative path ("logic/hall/main.lua").</summary>
    public readonly Dictionary<string, byte[]> zipMap = [];
    /// <summary>Bundle mode: the current game module's Lua files, keyed the same way.</summary>
    public readonly Dictionary<string, byte[]> moduleZipMap = [];
    /// <summary>Plain-file mode: the folder whose files tracebacks name by their path inside it (the content folder of a
    /// development run); null names files by the path they were required with.</summary>
    public string? ContentRoot;

    // Where each file of the two maps lives in the content tree ("games/dice/lua/dice/game.lua"), for tracebacks.
    private readonly Dictionary<string, string> _zipSources = [];
    private readonly Dictionary<string, string> _moduleZipSources = [];

    static PelmoraFrame_LuaLoader()
    {
        inst = new PelmoraFrame_LuaLoader { beZip = PelmoraFrame_AppConst.LuaBundleMode };
        Instance = inst;
    }

    /// <summary>Makes sure the static initialiser has run (the loader exists and is the reader).</summary>
    public static void EnsureInstalled() => Instance = inst;

    /// <summary>Takes every text out of a Lua asset bundle (<paramref name="name"/>: its file name without .abdata, "hall_lua")
    /// into the hall map or, for a game module, the emptied module map; then unloads the bundle with all it loaded.</summary>
    public void AddSearchBundle(string name, AssetBundle bundle, bool isGameModule)
    {
        AddSearchTexts(name, bundle.GetWrittenAssetNames().Select(path =>
        {
            var text = bundle.LoadAsset<TextAsset>(path);
            var bytes = text?.Bytes;
            if (text != null) EngineObject.DestroyImmediate(text);
            return (path, bytes);
        }), isGameModule);
        bundle.Unload(true);
    }

    /// <summary>Takes the texts of one Lua bundle's assets into the hall map or the module map. <paramref name="assets"/> are
    /// the bundle's asset paths with their bytes (null for an asset that is not text, which is skipped); the maps are keyed
    /// in lower case, and tracebacks name a file in the case its path has here.</summary>
    public void AddSearchTexts(string name, IEnumerable<(string path, byte[]? bytes)> assets, bool isGameModule)
    {
        var map = isGameModule ? moduleZipMap : zipMap;
        var sources = isGameModule ? _moduleZipSources : _zipSources;
        if (isGameModule)
        {
            moduleZipMap.Clear();
            _moduleZipSources.Clear();
        }
        var folder = ContentFolder(name, isGameModule);
        var marker = "/" + name + "/";
        foreach (var (path, bytes) in assets)
        {
            if (bytes == null) continue;
            var at = path.IndexOf(marker, StringComparison.OrdinalIgnoreCase);
            if (at < 0) continue;
            var file = path[(at + marker.Length)..].Replace(".bytes", ".lua");
            var key = file.ToLowerInvariant();
            map[key] = bytes;
            sources[key] = folder + file;
        }
    }

    // The content folder a Lua bundle was packed from: "hall_lua" from hall/lua/, module dice's "dice_lua" from
    // games/dice/lua/. A bundle named otherwise keeps the paths as they are inside it.
    private static string ContentFolder(string bundleName, bool isGameModule)
    {
        const string suffix = "_lua";
        if (!bundleName.EndsWith(suffix, StringComparison.Ordinal)) return "";
        var group = bundleName[..^suffix.Length];
        return isGameModule ? $"games/{group}/lua/" : $"{group}/lua/";
    }

    /// <summary>The content path of a Lua file for tracebacks: "games/dice/lua/dice/game.lua" for dice/game.lua of module dice.</summary>
    public override string SourceName(string fileName)
    {
        if (beZip)
        {
            var key = fileName.ToLowerInvariant();
            if (zipMap.ContainsKey(key)) return _zipSources.GetValueOrDefault(key, fileName);
            return _moduleZipSources.GetValueOrDefault(key, fileName);
        }
        var full = Path.IsPathRooted(fileName) ? fileName : searchPaths.Select(p => FindIgnoringCase(p, fileName)).FirstOrDefault(f => f != null);
        if (full == null || ContentRoot == null) return fileName;
        var root = ContentRoot.Replace('\\', '/').TrimEnd('/') + "/";
        return full.StartsWith(root, StringComparison.Ordinal) ? full[root.Length..] : fileName;
    }

    /// <summary>The bytes of a Lua file, or null, and whether it belongs to the game module. A hall file hides a module
    /// file of the same path. The binding layer's own scripts are found last, wherever the host's files live.</summary>
    public override byte[]? ReadFile(string fileName, out bool isModulePath)
    {
        var found = beZip ? ReadFromMaps(fileName, out isModulePath) : ReadFromFolders(fileName, out isModulePath);
        return found ?? ReadBindingScript(fileName);
    }

    private byte[]? ReadFromMaps(string fileName, out bool isModulePath)
    {
        var key = fileName.ToLowerInvariant();
        if (zipMap.TryGetValue(key, out var hall))
        {
            isModulePath = false;
            return hall;
        }
        isModulePath = true;
        return moduleZipMap.GetValueOrDefault(key);
    }

    private byte[]? ReadFromFolders(string fileName, out bool isModulePath)
    {
        var full = Path.IsPathRooted(fileName) ? fileName : searchPaths.Select(p => FindIgnoringCase(p, fileName)).FirstOrDefault(f => f != null) ?? "";
        isModulePath = full.ToLowerInvariant().Contains(PelmoraFrame_AppConst.GamePath.ToLowerInvariant());
        return full.Length > 0 && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    // Scripts name their files in lower case (the searcher lowers every name), while the files on disk keep their own
    // case; on a case-sensitive file system each part of the path is therefore matched without regard to case.
    private static string? FindIgnoringCase(string folder, string relative)
    {
        var exact = folder + relative;
        if (File.Exists(exact)) return exact;
        var current = folder.TrimEnd('/');
        var parts = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            if (!Directory.Exists(current)) return null;
            var last = i == parts.Length - 1;
            var match = (last ? Directory.EnumerateFiles(current) : Directory.EnumerateDirectories(current))
                .FirstOrDefault(e => string.Equals(Path.GetFileName(e), parts[i], StringComparison.OrdinalIgnoreCase));
            if (match == null) return null;
            current = match;
        }
        return current;
    }

    /// <summary>Plain-file mode: appends an existing absolute folder to the search folders; returns false when it was there already.</summary>
    public bool AddSearchPath(string folder)
    {
        if (!Path.IsPathRooted(folder)) throw new LuaException($"LUA: search folder must be absolute: {folder}");
        if (!Directory.Exists(folder)) throw new LuaException($"LUA: search folder does not exist: {folder}");
        folder = folder.Replace('\\', '/');
        if (!folder.EndsWith('/')) folder += "/";
        if (searchPaths.Contains(folder)) return false;
        searchPaths.Add(folder);
        return true;
    }

    /// <summary>Plain-file mode: removes a search folder added before.</summary>
    public void RemoveSearchPath(string folder)
    {
        folder = folder.Replace('\\', '/');
        if (!folder.EndsWith('/')) folder += "/";
        searchPaths.Remove(folder);
    }
}
