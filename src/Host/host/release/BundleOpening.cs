// Opens a bundle file asynchronously, stripping the masked name header first when the file carries one.
using Engine;

namespace LuaFramework;

public static class BundleOpening
{
    /// <summary>The pending open of the bundle at <paramref name="path"/>, or null when a masked file holds no bundle bytes.</summary>
    public static AssetBundleCreateRequest? Open(string path, bool isEncrypted)
    {
        if (!isEncrypted) return AssetBundle.LoadFromFileAsync(path);
        byte[]? bytes = PelmoraFrame_EncryptionFile.LoadEncryption(path);
        return bytes == null ? null : AssetBundle.LoadFromMemoryAsync(bytes);
    }
}
