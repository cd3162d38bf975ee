// Engine-wide asset housekeeping.
namespace Engine;

public static class Assets
{
    /// <summary>Raised on the main thread after unreferenced assets were released; drawing and audio backends
    /// drop the device copies of textures and clips that no longer exist (keep them in weak tables).</summary>
    public static event Action? Released;

    /// <summary>Releases every asset nothing references any more (bundles only hold their assets weakly).
    /// Done in the next frame; the operation reports it.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new ReleaseOperation();
        op.Begin();
        return op;
    }

    private sealed class ReleaseOperation : AsyncOperation
    {
        internal override bool Poll()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            try { Released?.Invoke(); }
            catch (Exception e) { EngineLog.Write(EngineEvents.AssetsReleasedHandlerFailed, e); }
            return true;
        }
    }

    internal static void Reset() => Released = null;
}
