// Opens a bundle file asynchronously, stripping the masked name header first when the file carries one.
using Engine;

namespace LuaFramework;

public static class BundleOpening
{
    /// <summary>The pending open of the bundle at <paramref name="path"/>, or null when a masked file cannot be read or holds no bundle bytes.</summary>
    public static AssetBundleCreateRequest? Open(string path, bool isEncrypted)
    {
        if (!isEncrypted) return AssetBundle.LoadFromFileAsync(path);
        byte[]? bytes;
        try
        {
            bytes = PelmoraFrame_EncryptionFile.LoadEncryption(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostLog.Write(HostEvents.BundleUnreadable, path, e.Message);
            return null;
        }
        return bytes == null ? null : AssetBundle.LoadFromMemoryAsync(bytes);
    }
}
