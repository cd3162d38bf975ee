// Asynchronous bundle opening and asset loading: the reading and decoding run on a pool thread, the
// engine objects are made on the main thread when the frame loop finds the work done.
namespace Engine;

/// <summary>Opening a bundle on a pool thread.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly PoolWork<(BundleContainer? Container, string Why)> _work;

    internal AssetBundleCreateRequest(Func<byte[]> read, string source)
    {
        _work = new(() => (AssetBundle.TryOpen(read, source, out var why), why));
        Begin();
    }

    /// <summary>The opened bundle; null while loading and when the data was not a bundle.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why opening failed, as the log line says it; "" on success.</summary>
    public string Error { get; private set; } = "";

    internal override Task? Work => _work.Task;

    internal override bool Poll()
    {
        if (!_work.IsCompleted) return false;
        var (container, why) = _work.Error is { } e ? (null, e.Message) : _work.Result;
        if (container is not null)
        {
            AssetBundle = AssetBundle.Adopt(container);
            return true;
        }
        Error = EngineEvents.BundleUnopenable.Line(why);
        EngineLog.Write(EngineEvents.BundleUnopenable, why);
        return true;
    }
}

/// <summary>Loading an asset on a pool thread.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly PoolWork<DecodedAsset?>? _work;
    private readonly Func<DecodedAsset?, EngineObject?> _adopt;

    internal AssetBundleRequest(Func<DecodedAsset?> decode, Func<DecodedAsset?, EngineObject?> adopt)
    {
        _work = new(decode);
        _adopt = adopt;
        Begin();
    }

    private AssetBundleRequest(EngineObject? ready)
    {
        _adopt = _ => ready;
        Begin();
    }

    /// <summary>The loaded asset; null while loading and when absent or undecodable.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>A request that is answered in the next frame without work (a cached asset, or nothing).</summary>
    internal static AssetBundleRequest Done(EngineObject? asset) => new(asset);

    internal override Task? Work => _work?.Task;

    internal override bool Poll()
    {
        if (_work is { IsCompleted: false }) return false;
        if (_work?.Error is { } e) EngineLog.Write(EngineEvents.AssetLoadFailed, e);
        else Asset = _adopt(_work?.Result);
        return true;
    }
}
