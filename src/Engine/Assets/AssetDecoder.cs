// Reads one bundle entry and decodes it into the data of an asset; the engine object itself is made
// by Make on the main thread, so decoding can run on a pool thread.
namespace Engine;

internal sealed class DecodedAsset(Func<EngineObject> make)
{
    public EngineObject Make() => make();
}

internal static class AssetDecoder
{
    public static DecodedAsset? Decode(BundleContainer container, int index, Type made, AssetBundle bundle)
    {
        var path = container.Paths[index];
        var name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try { bytes = container.Read(index); }
        catch (InvalidDataException e)
        {
            EngineLog.LogError($"BUNDLE: '{bundle.Name}': damaged entry {path}: {e.Message}");
            return null;
        }

        switch (AssetKinds.Of(path))
        {
            case AssetKind.Image:
            {
                if (made == typeof(Sprite) && bundle.CachedTexture(index) is { } shared)
                    return new DecodedAsset(() => Sprite.Whole(shared));
                if (!Texture.TryDecode(bytes, out var image, out var problem))
                {
                    EngineLog.LogError($"IMAGE: cannot decode {path}: {problem}");
                    return null;
                }
                return new DecodedAsset(() =>
                {
                    var tex = bundle.CachedTexture(index) ?? Texture.FromDecoded(name, image!);
                    return made == typeof(Sprite) ? Sprite.Whole(tex) : tex;
                });
            }
            case AssetKind.Audio:
            {
                var clip = AudioClip.Decode(name, Path.GetExtension(path), bytes);
                return clip is null ? null : new DecodedAsset(() => clip);
            }
            case AssetKind.Font:
            {
                var font = Font.FromBytes(name, bytes);
                return font is null ? null : new DecodedAsset(() => font);
            }
            case AssetKind.Template:
            {
                var tree = NodeTreeReader.TryReadTemplate(path, bytes);
                return tree is null ? null : new DecodedAsset(() => new Template(name, tree, path, bundle));
            }
            case AssetKind.Scene:
            {
                var tree = NodeTreeReader.TryReadScene(path, bytes);
                return tree is null ? null : new DecodedAsset(() => new SceneAsset(tree.Name ?? name, tree, path, bundle));
            }
            default:
                return new DecodedAsset(() => new TextAsset(name, bytes));
        }
    }
}
