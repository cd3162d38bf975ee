// What an asset file is, by its extension, and which engine types it can be loaded as.
namespace Engine;

internal static class AssetKinds
{
    public static AssetKind Of(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => AssetKind.Image,
        ".wav" or ".ogg" or ".mp3" => AssetKind.Audio,
        ".prefab" => AssetKind.Template,
        ".scene" => AssetKind.Scene,
        ".ttf" or ".otf" => AssetKind.Font,
        // .bytes, .txt, .json and anything else a game ships (protocol descriptors, tables) are text assets.
        _ => AssetKind.Text,
    };

    /// <summary>The type an asset of this kind loads as when no type is asked for.</summary>
    public static Type DefaultType(AssetKind kind) => kind switch
    {
        AssetKind.Image => typeof(Texture),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Template => typeof(Template),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Font => typeof(Font),
        _ => typeof(TextAsset),
    };

    /// <summary>The concrete type to make for a request of <paramref name="requested"/> (null or a base type: the default), or null when this kind cannot serve it.</summary>
    public static Type? Serve(AssetKind kind, Type? requested)
    {
        var natural = DefaultType(kind);
        if (requested is null || requested.IsAssignableFrom(natural)) return natural;
        if (kind == AssetKind.Image && requested == typeof(Sprite)) return typeof(Sprite);
        return null;
    }
}
