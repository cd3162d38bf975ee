// Opens a bundle file asynchronously, stripping the masked name header first when the file carries one, and
// checking the file against what its files map says of it on the bytes that are read for the opening anyway.
using Engine;

namespace LuaFramework;

public static class BundleOpening
{
    /// <summary>The pending open of the bundle at <paramref name="path"/>, or null when a masked file cannot be read or holds no
    /// bundle bytes, or when the file differs from <paramref name="expected"/> (then <paramref name="differs"/> is true, after a
    /// warning saying what differs).</summary>
    public static AssetBundleCreateRequest? Open(string path, bool isEncrypted, FilesMapEntry? expected, out bool differs)
    {
        differs = false;
        if (!isEncrypted && expected is null) return AssetBundle.LoadFromFileAsync(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostLog.Write(HostEvents.BundleUnreadable, path, e.Message);
            return null;
        }
        if (expected?.Mismatch(bytes) is { } mismatch)
        {
            HostLog.Write(HostEvents.BundleDiffersFromMap, path, mismatch);
            differs = true;
            return null;
        }
        byte[]? bundle = isEncrypted ? PelmoraFrame_EncryptionFile.Unmask(path, bytes) : bytes;
        return bundle == null ? null : AssetBundle.LoadFromMemoryAsync(bundle);
    }
}
