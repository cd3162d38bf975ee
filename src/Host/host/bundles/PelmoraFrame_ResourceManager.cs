// Every asset bundle the host has opened, in two groups (the hall's, and the current game module's),
// with a per-group cache of loaded assets. An asset missing from a bundle is looked for again in the
// bundle of the same name prefixed with the current module, so a module can bring its own version.
using System.Collections;
using Engine;

namespace LuaFramework;

public static class PelmoraFrame_ResourceManager
{
    /// <summary>The hall's bundles by bundle name.</summary>
    public static readonly Dictionary<string, AssetBundle> CommonBundles = new();
    /// <summary>The current game module's bundles by bundle name.</summary>
    public static readonly Dictionary<string, AssetBundle> GameBundles = new();
    /// <summary>Assets loaded from hall bundles, by bundle name + asset name as the caller passed them.</summary>
    public static readonly Dictionary<string, EngineObject> CommonAssets = new();
    /// <summary>Assets loaded from module bundles, keyed the same way.</summary>
    public static readonly Dictionary<string, EngineObject> GameAssets = new();

    /// <summary>Files a bundle under its name without ".abdata" in the hall or module group; a Lua bundle goes to the Lua loader instead.</summary>
    public static void AddBundle(string name, AssetBundle bundle, bool isGameModule)
    {
        name = name.Replace(PelmoraFrame_AppConst.ExtName, "");
        if (name.EndsWith("lua", StringComparison.Ordinal))
        {
            PelmoraFrame_LuaLoader.inst.AddSearchBundle(name, bundle, isGameModule);
            return;
        }
        bundle.Name = name.ToLowerInvariant();
        (isGameModule ? GameBundles : CommonBundles)[name] = bundle;
    }

    /// <summary>Unloads one bundle of a group with everything loaded from it; the cache is left as it is.</summary>
    public static void UnloadBundle(string name, bool isGameModule)
    {
        string key = name.Replace(PelmoraFrame_AppConst.ExtName, "").ToLowerInvariant();
        var group = isGameModule ? GameBundles : CommonBundles;
        if (!group.Remove(key, out var bundle)) return;
        bundle.Unload(true);
    }

    /// <summary>Unloads every hall bundle and empties the hall cache.</summary>
    public static void UnloadHallAssetBundles() => UnloadGroup(CommonBundles, CommonAssets);

    /// <summary>Unloads the named hall bundles, then empties the whole hall cache.</summary>
    public static void UnloadSomeHallAssetBundles(List<string> names)
    {
        foreach (string name in names) UnloadBundle(name, false);
        CommonAssets.Clear();
        Assets.UnloadUnusedAssets();
    }

    /// <summary>Unloads every bundle of the current module and empties the module cache.</summary>
    public static void UnloadGameAssetBundles() => UnloadGroup(GameBundles, GameAssets);

    /// <summary>The hall's or else the module's bundle of that (lower-cased) name, or null.</summary>
    public static AssetBundle? LoadAssetBundle(string bundleName)
    {
        string key = bundleName.ToLowerInvariant();
        if (CommonBundles.TryGetValue(key, out var bundle)) return bundle;
        return GameBundles.GetValueOrDefault(key);
    }

    /// <summary>The short name used inside a bundle: last path part, before the first ".", lower-cased.</summary>
    public static string GetAssetName(string assetName)
    {
        int slash = assetName.LastIndexOf('/');
        string name = slash >= 0 ? assetName[(slash + 1)..] : assetName;
        int dot = name.IndexOf('.');
        if (dot >= 0) name = name[..dot];
        return name.ToLowerInvariant();
    }

    /// <summary>An engine object from a bundle (or its module-prefixed fallback), cached; null when absent.</summary>
    public static EngineObject? LoadAsset(string bundleName, string assetName) => LoadAsset<EngineObject>(bundleName, assetName);

    /// <summary>A sprite from a bundle (or its module-prefixed fallback), cached; null when absent.</summary>
    public static Sprite? LoadAssetSprite(string bundleName, string assetName) => LoadAsset<Sprite>(bundleName, assetName);

    /// <summary>An asset of kind T from a bundle or its module-prefixed fallback; null when absent or without bundles.</summary>
    public static T? LoadAsset<T>(string bundleName, string assetName) where T : EngineObject
    {
        if (PelmoraFrame_AppConst.UseResourcesLoad) return null;
        var asset = LoadFrom<T>(bundleName, assetName) ?? LoadFrom<T>(ModulePrefixed(bundleName), assetName);
        if (asset == null) AssetMisses.Warn(bundleName, assetName, ModulePrefixed(bundleName), typeof(T));
        return asset;
    }

    /// <summary>Loads each name synchronously, in order (misses give null), and calls back once with the list.</summary>
    public static void LoadAssets(string bundleName, List<string> names, Action<List<EngineObject?>>? callback)
    {
        var list = names.Select(n => LoadAsset(bundleName, n)).ToList();
        callback?.Invoke(list);
    }

    /// <summary>Loads an engine object asynchronously and calls back with it, or with null when absent.</summary>
    public static void LoadAssetAsync(string bundleName, string assetName, Action<EngineObject?>? callback) =>
        LoadAssetAsync<EngineObject>(bundleName, assetName, callback);

    /// <summary>Loads an asset of kind T asynchronously; a live cached object is passed at once, inside this call.</summary>
    public static void LoadAssetAsync<T>(string bundleName, string assetName, Action<T?>? callback) where T : EngineObject
    {
        if (PelmoraFrame_AppConst.UseResourcesLoad)
        {
            callback?.Invoke(null);
            return;
        }
        if (TryGetObjectFromAssets(bundleName, assetName) is { } cached)
        {
            callback?.Invoke(cached as T);
            return;
        }
        Main.Inst.StartRoutine(OnLoadAssetAsync(bundleName, assetName, callback));
    }

    /// <summary>Starts an asynchronous load per name and calls back once when all have answered, in completion order; an empty list never calls back.</summary>
    public static void LoadAssetsAsync(string bundleName, List<string> names, Action<List<EngineObject?>>? callback) =>
        LoadAssetsAsync<EngineObject>(bundleName, names, callback);

    /// <summary>The generic form of <see cref="LoadAssetsAsync(string, List{string}, Action{List{EngineObject}})"/>.</summary>
    public static void LoadAssetsAsync<T>(string bundleName, List<string> names, Action<List<T?>>? callback) where T : EngineObject
    {
        var results = new List<T?>();
        int expected = names.Count;
        foreach (string name in names.ToList())
        {
            LoadAssetAsync<T>(bundleName, name, asset =>
            {
                results.Add(asset);
                if (results.Count == expected) callback?.Invoke(results);
            });
        }
    }

    /// <summary>Instantiates a template from a bundle under <paramref name="parent"/> (keeping its local placement), named and layered; null with an error line when it is not a template.</summary>
    public static PlacementNode? LoadPrefab(string bundleName, string prefabName, PlacementNode? parent, string? nodeName, string? layerName)
    {
        if (LoadAsset(bundleName, prefabName) is not Template template)
        {
            HostLog.Write(HostEvents.NotAPrefab, bundleName, prefabName);
            return null;
        }
        SceneObject instance = EngineObject.Instantiate(template);
        instance.Name = nodeName ?? prefabName;
        if (!string.IsNullOrEmpty(layerName)) instance.Layer = Layers.NameToLayer(layerName);
        if (parent) instance.Node.SetParent(parent, false);
        return instance.Node;
    }

    /// <summary>The live cached object for the pair, or null; the cache is the one of the group holding that exact bundle name.</summary>
    public static EngineObject? TryGetObjectFromAssets(string bundleName, string assetName)
    {
        var cache = CacheFor(bundleName);
        if (cache == null || !cache.TryGetValue(bundleName + assetName, out var obj)) return null;
        return obj ? obj : null;
    }

    /// <summary>Caches an object for the pair unless the key is taken (a destroyed entry stays until its cache is emptied).</summary>
    public static void AddObjToAssets(string bundleName, string assetName, EngineObject obj) =>
        CacheFor(bundleName)?.TryAdd(bundleName + assetName, obj);

    /// <summary>The routine behind <see cref="LoadAssetAsync{T}"/>.</summary>
    public static IEnumerator OnLoadAssetAsync<T>(string bundleName, string assetName, Action<T?>? callback) where T : EngineObject
    {
        var bundle = LoadAssetBundle(bundleName);
        if (bundle)
        {
            var request = bundle!.LoadAssetAsync<T>(GetAssetName(assetName));
            yield return request;
            if (request.Asset is T found)
            {
                AddObjToAssets(bundleName, assetName, found);
                callback?.Invoke(found);
                yield break;
            }
        }

        string fallback = ModulePrefixed(bundleName);
        if (TryGetObjectFromAssets(fallback, assetName) is { } cached)
        {
            callback?.Invoke(cached as T);
            yield break;
        }
        var fallbackBundle = LoadAssetBundle(fallback);
        if (fallbackBundle)
        {
            var request = fallbackBundle!.LoadAssetAsync<T>(GetAssetName(assetName));
            yield return request;
            if (request.Asset is T found)
            {
                AddObjToAssets(bundleName, assetName, found);
                callback?.Invoke(found);
                yield break;
            }
        }
        AssetMisses.Warn(bundleName, assetName, fallback, typeof(T));
        callback?.Invoke(null);
    }

    private static T? LoadFrom<T>(string bundleName, string assetName) where T : EngineObject
    {
        if (TryGetObjectFromAssets(bundleName, assetName) is T cached) return cached;
        var bundle = LoadAssetBundle(bundleName);
        if (!bundle) return null;
        var asset = bundle!.LoadAsset<T>(GetAssetName(assetName));
        if (!asset) return null;
        AddObjToAssets(bundleName, assetName, asset!);
        return asset;
    }

    private static string ModulePrefixed(string bundleName) => AppInfo.moduleName.ToLowerInvariant() + "_" + bundleName;

    private static Dictionary<string, EngineObject>? CacheFor(string bundleName) =>
        CommonBundles.ContainsKey(bundleName) ? CommonAssets : GameBundles.ContainsKey(bundleName) ? GameAssets : null;

    private static void UnloadGroup(Dictionary<string, AssetBundle> bundles, Dictionary<string, EngineObject> cache)
    {
        foreach (var bundle in bundles.Values) bundle.Unload(true);
        bundles.Clear();
        cache.Clear();
        Assets.UnloadUnusedAssets();
    }
}
