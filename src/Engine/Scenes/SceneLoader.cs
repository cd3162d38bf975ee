// Loads scenes by name, replacing the active one; objects marked to survive scene loads stay.
// A scene comes from a builder registered in code (the first scene of the application) or from a
// scene asset of an open asset bundle (the newest bundle that has one of that name).
namespace Engine;

public static class SceneLoader
{
    private static readonly Dictionary<string, Action> s_builders = new(StringComparer.Ordinal);

    public static Scene ActiveScene => World.Current.Scenes.Active;

    /// <summary>The active scene, then the scene of objects that survive scene loads: everything that exists.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => World.Current.Scenes.Loaded.ToList();

    /// <summary>Registers code that builds the scene <paramref name="name"/> (its objects land in the new scene as it runs).</summary>
    public static void Register(string name, Action build) => s_builders[name] = build;

    /// <summary>Loads the scene <paramref name="name"/> at once, replacing the active scene.</summary>
    public static void Load(string name)
    {
        var build = FindBuilder(name) ?? throw new SceneNotFoundException(name);
        Replace(name, build);
    }

    /// <summary>Begins loading the scene <paramref name="name"/>; it replaces the active scene in a later frame.</summary>
    public static AsyncOperation LoadAsync(string name)
    {
        var build = FindBuilder(name) ?? throw new SceneNotFoundException(name);
        var op = new SceneLoadOperation(name, build);
        op.Begin();
        return op;
    }

    private static Action? FindBuilder(string name)
    {
        if (s_builders.TryGetValue(name, out var build)) return build;
        var asset = AssetBundle.FindSceneAsset(name);
        if (asset is null) return null;
        asset.Check();
        return asset.Build;
    }

    internal static void Replace(string name, Action build)
    {
        var scenes = World.Current.Scenes;
        var old = scenes.Active;
        // OnDestroy calls may make new objects in the old scene; those go too (a few rounds at most).
        for (int round = 0; round < 8 && old.RootCount > 0; round++)
            foreach (var root in old.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        old.IsLoaded = false;
        scenes.Active = new Scene(name);
        build();
    }

    private sealed class SceneLoadOperation(string name, Action build) : AsyncOperation
    {
        private bool _polledOnce;

        // The swap happens in the frame after the request, so the caller's frame finishes on the old scene.
        internal override bool Poll()
        {
            if (!_polledOnce) { _polledOnce = true; Progress = 0.9f; return false; }
            Replace(name, build);
            return true;
        }
    }
}
