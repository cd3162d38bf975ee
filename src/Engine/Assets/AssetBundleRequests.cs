// Asynchronous bundle opening and asset loading: the reading and decoding run on a pool thread, the
// engine objects are made on the main thread when the frame loop finds the work done.
namespace Engine;

/// <summary>Opening a bundle on a pool thread.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly PoolWork<(BundleContainer? Container, string Error)> _work;

    internal AssetBundleCreateRequest(Func<byte[]> read, string source)
    {
        _work = new(() => (AssetBundle.TryOpen(read, source, out var error), error));
        Begin();
    }

    /// <summary>The opened bundle; null while loading and when the data was not a bundle.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why opening failed; "" on success.</summary>
    public string Error { get; private set; } = "";

    internal override Task? Work => _work.Task;

    internal override bool Poll()
    {
        if (!_work.IsCompleted) return false;
        if (_work.Error is { } e) Error = $"BUNDLE: {e.Message}";
        else if (_work.Result.Container is { } container) AssetBundle = AssetBundle.Adopt(container);
        else Error = _work.Result.Error;
        if (Error.Length > 0) EngineLog.LogError(Error);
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
        if (_work?.Error is { } e) EngineLog.LogException(e);
        else Asset = _adopt(_work?.Result);
        return true;
    }
}
