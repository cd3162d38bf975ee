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
