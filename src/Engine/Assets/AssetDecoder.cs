// Reads one bundle entry and decodes it into the data of an asset; the engine object itself is made
// by Make on the main thread, so decoding can run on a pool thread. A synchronous load prepares images,
// sounds and texts to be read and decoded on first use instead (DeferredAssets).
namespace Engine;

internal sealed class DecodedAsset(Func<EngineObject> make)
{
    public EngineObject Make() => make();
}

internal static class AssetDecoder
{
    // Enough of an image file for its size: PNG and most JPEG headers are far shorter. A longer JPEG header
    // (a big embedded thumbnail) is read whole.
    private const int ImageHead = 1024;
    private const int AudioHead = 12;

    /// <summary>What a synchronous load needs now: a template, scene or font is read and decoded; an image, sound or
    /// text only checked by its header, to be read and decoded when first used. Null (with an error entry)
    /// when the entry is damaged or its header is not its kind's.</summary>
    public static DecodedAsset? Prepare(BundleContainer container, int index, Type made, AssetBundle bundle)
    {
        var path = container.Paths[index];
        var name = Path.GetFileNameWithoutExtension(path);
        switch (AssetKinds.Of(path))
        {
            case AssetKind.Image:
            {
                if (made == typeof(Sprite) && bundle.CachedTexture(index) is { } shared)
                    return new DecodedAsset(() => Sprite.Whole(shared));
                if (!TryHead(container, index, ImageHead, bundle, out var head)) return null;
                if (!Texture.TryReadSize(head, out int width, out int height))
                {
                    if (!TryRead(container, index, bundle, out var whole)) return null;
                    if (!Texture.TryReadSize(whole, out width, out height))
                    {
                        EngineLog.Write(EngineEvents.ImageUndecodable, path, "not a PNG or JPEG image");
                        return null;
                    }
                }
                var read = Reader(container, index, bundle);
                return new DecodedAsset(() =>
                {
                    var tex = bundle.CachedTexture(index) ?? Texture.Deferred(name, width, height, read);
                    return made == typeof(Sprite) ? Sprite.Whole(tex) : tex;
                });
            }
            case AssetKind.Audio:
            {
                if (!TryHead(container, index, AudioHead, bundle, out var head)) return null;
                var extension = Path.GetExtension(path);
                if (!AudioDecoding.LooksLike(extension, head))
                {
                    EngineLog.Write(EngineEvents.AudioUndecodable, name, $"{path} is not a {extension} file");
                    return null;
                }
                var read = Reader(container, index, bundle);
                return new DecodedAsset(() => AudioClip.Deferred(name, extension, read));
            }
            case AssetKind.Text:
            {
                var read = Reader(container, index, bundle);
                return new DecodedAsset(() => TextAsset.Deferred(name, read));
            }
            default:
                return Decode(container, index, made, bundle);
        }
    }

    // Reads the entry when a deferred asset first needs it; a damaged entry is reported then.
    private static Func<byte[]?> Reader(BundleContainer container, int index, AssetBundle bundle) =>
        () => TryRead(container, index, bundle, out var bytes) ? bytes : null;

    private static bool TryRead(BundleContainer container, int index, AssetBundle bundle, out byte[] bytes)
    {
        try
        {
            bytes = container.Read(index);
            return true;
        }
        catch (InvalidDataException e)
        {
            EngineLog.Write(EngineEvents.BundleEntryDamaged, bundle.Name, container.Paths[index], e.Message);
            bytes = [];
            return false;
        }
    }

    private static bool TryHead(BundleContainer container, int index, int count, AssetBundle bundle, out byte[] head)
    {
        try
        {
            head = container.ReadHead(index, count);
            return true;
        }
        catch (InvalidDataException e)
        {
            EngineLog.Write(EngineEvents.BundleEntryDamaged, bundle.Name, container.Paths[index], e.Message);
            head = [];
            return false;
        }
    }

    /// <summary>Reads and decodes the entry now (the asynchronous load, on a pool thread).</summary>
    public static DecodedAsset? Decode(BundleContainer container, int index, Type made, AssetBundle bundle)
    {
        var path = container.Paths[index];
        var name = Path.GetFileNameWithoutExtension(path);
        if (!TryRead(container, index, bundle, out var bytes)) return null;

        switch (AssetKinds.Of(path))
        {
            case AssetKind.Image:
            {
                if (made == typeof(Sprite) && bundle.CachedTexture(index) is { } shared)
                    return new DecodedAsset(() => Sprite.Whole(shared));
                if (!Texture.TryDecode(bytes, out var image, out var problem))
                {
                    EngineLog.Write(EngineEvents.ImageUndecodable, path, problem);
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
