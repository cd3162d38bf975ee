namespace Engine;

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
