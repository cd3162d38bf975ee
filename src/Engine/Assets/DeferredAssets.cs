// Assets loaded from a bundle synchronously are read and decoded when they are first used, not when they
// are loaded: opening a bundle and loading its assets then costs little more than reading the file, and
// art or sound a screen never shows is never decoded. Asynchronous loads still decode on their pool thread.
namespace Engine;

/// <summary>An asset whose content is read from its bundle when first needed.</summary>
internal interface IDeferredAsset
{
    /// <summary>Reads and decodes the content now, if it has not been yet.</summary>
    void Materialize();
}

internal static class DeferredAssets
{
    /// <summary>Held while a deferred asset reads and decodes its content; a rare, short wait between threads.</summary>
    public static readonly object Gate = new();
}
