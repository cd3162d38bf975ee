// The masked bundle file format: 13 copies of a header unit derived from the file's own name, then the
// bundle bytes unchanged. Readers only need the name's length; the header content is never compared.
using System.Text;
using LuaFramework;

public static class PelmoraFrame_EncryptionFile
{
    /// <summary>Mask key of the name header (a build setting).</summary>
    public static string Key = BuildSettings.Baked.MaskKey;
    /// <summary>How many copies of the header unit precede the data.</summary>
    public static int KeyDuplicated = 13;

    /// <summary>The bundle bytes of a masked file; null when the file is missing or shorter than its header.</summary>
    public static byte[]? LoadEncryption(string filepath)
    {
        if (!File.Exists(filepath))
        {
            Util.Log("(EncryptionFile)文件不存在：" + filepath);
            return null;
        }
        return Unmask(filepath, File.ReadAllBytes(filepath));
    }

    /// <summary>The bundle bytes of <paramref name="bytes"/>, the whole masked file read from <paramref name="filepath"/>; null when it is shorter than its header.</summary>
    public static byte[]? Unmask(string filepath, byte[] bytes)
    {
        int headerLength = HeaderLength(Path.GetFileName(filepath));
        // A file cut short (a torn copy) holds no bundle; callers treat null as a bundle that cannot be opened.
        if (bytes.Length < headerLength)
        {
            HostLog.Write(HostEvents.MaskedFileTooShort, filepath);
            return null;
        }
        return bytes.AsSpan(headerLength).ToArray();
    }

    /// <summary>Masks an unmasked file in place; a file that already starts with its header unit is left as it is.</summary>
    public static void SaveEncryption(string filepath)
    {
        if (!File.Exists(filepath))
        {
            Util.Log("(EncryptionFile)文件不存在：" + filepath);
            return;
        }
        byte[] unit = HeaderUnit(Path.GetFileName(filepath), Key);
        byte[] bytes = File.ReadAllBytes(filepath);
        if (bytes.Length > unit.Length && bytes.AsSpan(0, unit.Length).SequenceEqual(unit))
        {
            Util.Log("已经加过密：" + filepath);
            return;
        }
        File.WriteAllBytes(filepath, Mask(Path.GetFileName(filepath), bytes, Key));
    }

    /// <summary>XORs each code unit of <paramref name="text"/> with the key's code unit at the same position modulo the key length.</summary>
    public static string TextEncrypt(string text, string key)
    {
        var result = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
            result.Append((char)(text[i] ^ key[i % key.Length]));
        return result.ToString();
    }

    /// <summary>The inverse of <see cref="TextEncrypt"/>, which is the same XOR.</summary>
    public static string TextDecrypt(string text, string key) => TextEncrypt(text, key);

    /// <summary>One header unit for a file name: the masked name, UTF-8 encoded.</summary>
    public static byte[] HeaderUnit(string fileName, string key) => Encoding.UTF8.GetBytes(TextEncrypt(fileName, key));

    /// <summary>The whole masked file for <paramref name="fileName"/>: the header copies followed by <paramref name="bundle"/>.</summary>
    public static byte[] Mask(string fileName, ReadOnlySpan<byte> bundle, string key)
    {
        byte[] unit = HeaderUnit(fileName, key);
        var result = new byte[unit.Length * KeyDuplicated + bundle.Length];
        for (int i = 0; i < KeyDuplicated; i++) unit.CopyTo(result, i * unit.Length);
        bundle.CopyTo(result.AsSpan(unit.Length * KeyDuplicated));
        return result;
    }

    /// <summary>Bytes of header in front of the bundle of a file with this name.</summary>
    public static int HeaderLength(string fileName) => KeyDuplicated * HeaderUnit(fileName, Key).Length;
}
