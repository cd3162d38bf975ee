// An open asset bundle: opened from a file or bytes, at once or asynchronously; lists its assets and
// loads them by name and kind. A bundle keeps the objects it made only weakly, so assets nothing else
// references can be released (Assets.UnloadUnusedAssets); unloading it can destroy the survivors too.
namespace Engine;

public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> s_open = new();
    private readonly BundleContainer _container;
    private readonly Dictionary<(int Index, Type Type), WeakReference<EngineObject>> _loaded = new();

    private AssetBundle(BundleContainer container)
    {
        _container = container;
        Name = container.BundleName;
        lock (s_open) s_open.Add(this);
    }

    /// <summary>Every bundle that is open, in opening order.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded { get { lock (s_open) return s_open.ToArray(); } }

    /// <summary>The bundle folder name inside the container (Name, the engine name, starts equal to it and may be changed).</summary>
    public string ContainerName => _container.BundleName;

    /// <summary>Opens a bundle file; null, with an error entry naming the file and the reason, when it is not one.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var result = TryOpen(() => File.ReadAllBytes(path), path, out var why);
        if (result is null) EngineLog.Write(EngineEvents.BundleUnopenable, why);
        return result is null ? null : new AssetBundle(result);
    }

    /// <summary>Opens a bundle from bytes; null, with an error entry, when they are not one.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data)
    {
        var result = TryOpen(() => data, "(memory)", out var why);
        if (result is null) EngineLog.Write(EngineEvents.BundleUnopenable, why);
        return result is null ? null : new AssetBundle(result);
    }

    /// <summary>Opens a bundle file on a pool thread; the request's AssetBundle is set when it is done.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(() => File.ReadAllBytes(path), path);

    /// <summary>Opens a bundle from bytes on a pool thread.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data) => new(() => data, "(memory)");

    internal static BundleContainer? TryOpen(Func<byte[]> read, string source, out string why)
    {
        why = "";
        try { return BundleContainer.Open(read()); }
        catch (BundleFormatException e) { why = $"cannot open {source}: {e.Message}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = $"cannot read {source}: {e.Message}"; }
        return null;
    }

    internal static AssetBundle Adopt(BundleContainer container) => new(container);

    /// <summary>Every asset path in the bundle, lower-case ("assets/build/hall_ui/login/panel.prefab").</summary>
    public string[] GetAllAssetNames() => (string[])_container.Paths.Clone();

    /// <summary>Every asset path in the bundle as it was written, in the same order as <see cref="GetAllAssetNames"/>; a file
    /// packed under its own case keeps it ("assets/build/hall_lua/Main.bytes").</summary>
    public string[] GetWrittenAssetNames() => (string[])_container.WrittenPaths.Clone();

    /// <summary>True when <paramref name="name"/> (path, file name, or file name without extension) names an asset.</summary>
    public bool Contains(string name) => _container.Find(name).Count > 0;

    /// <summary>Loads an asset by name as its natural kind (text, texture, clip, template, scene, font); null when absent.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, null);

    /// <summary>Loads an asset by name as kind T (a sprite from an image, for example); null when absent or of another kind.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads an asset by name as the given type; null when absent or of another kind.</summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        if (!Usable(name)) return null;
        if (!Pick(name, type, out int index, out var made)) return null;
        if (Cached(index, made) is { } hit) return hit;
        var decoded = AssetDecoder.Prepare(_container, index, made, this);
        return decoded is null ? null : Keep(index, made, decoded.Make());
    }

    /// <summary>Loads an asset on a pool thread (reading and decoding there); the request's Asset is set when done.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null)
    {
        if (!Usable(name) || !Pick(name, type, out int index, out var made)) return AssetBundleRequest.Done(null);
        if (Cached(index, made) is { } hit) return AssetBundleRequest.Done(hit);
        return new AssetBundleRequest(() => AssetDecoder.Decode(_container, index, made, this), decoded =>
            Cached(index, made) ?? (decoded is null ? null : Keep(index, made, decoded.Make())));
    }

    /// <summary>Loads an asset asynchronously as kind T.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads every asset as its natural kind, in container order (undecodable ones are skipped with an error entry).</summary>
    public EngineObject[] LoadAllAssets()
    {
        var result = new List<EngineObject>();
        foreach (var path in _container.Paths)
            if (LoadAsset(path) is { } obj) result.Add(obj);
        return result.ToArray();
    }

    /// <summary>Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset made from it that is still alive is destroyed;
    /// without, those assets stay usable and are released once nothing references them.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        foreach (var weak in _loaded.Values)
        {
            if (!weak.TryGetTarget(out var obj) || obj.IsDestroyed) continue;
            if (unloadAllLoadedObjects) obj.DestroyNow();
            // Survivors not used yet read their content while the bundle can still give it.
            else if (obj is IDeferredAsset deferred) deferred.Materialize();
        }
        _loaded.Clear();
        DestroyNow();
    }

    /// <summary>Closes every open bundle.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in AllLoaded) b.Unload(unloadAllLoadedObjects);
    }

    /// <summary>The scene asset <paramref name="name"/> from the open bundles, newest bundle first; null when none has it.</summary>
    internal static SceneAsset? FindSceneAsset(string name)
    {
        var bundles = AllLoaded;
        for (int i = bundles.Count - 1; i >= 0; i--)
            if (bundles[i].LoadAsset<SceneAsset>(name) is { } scene) return scene;
        return null;
    }

    private protected override void OnDestroying()
    {
        lock (s_open) s_open.Remove(this);
        _container.Close();
    }

    private bool Usable(string name)
    {
        if (!IsDestroyed) return !string.IsNullOrEmpty(name);
        EngineLog.Write(EngineEvents.BundleUnloaded, Name, name);
        return false;
    }

    private bool Pick(string name, Type? type, out int index, out Type made)
    {
        foreach (var i in _container.Find(name))
        {
            var serve = AssetKinds.Serve(AssetKinds.Of(_container.Paths[i]), type);
            if (serve is null) continue;
            index = i;
            made = serve;
            return true;
        }
        index = -1;
        made = typeof(EngineObject);
        return false;
    }

    private EngineObject? Cached(int index, Type made) =>
        _loaded.TryGetValue((index, made), out var weak) && weak.TryGetTarget(out var obj) && !obj.IsDestroyed ? obj : null;

    private EngineObject Keep(int index, Type made, EngineObject obj)
    {
        // A sprite shares the texture loaded from the same image.
        if (obj is Sprite s) _loaded[(index, typeof(Texture))] = new WeakReference<EngineObject>(s.Texture);
        _loaded[(index, made)] = new WeakReference<EngineObject>(obj);
        return obj;
    }

    internal Texture? CachedTexture(int index) => Cached(index, typeof(Texture)) as Texture;

    internal static void CloseAll()
    {
        foreach (var b in AllLoaded) b.Unload(false);
    }
}
