// Text files saved XXTEA-encrypted behind a 16-byte header: "EncryptXX", 00 CC CC, the ciphertext length.
using System.Text;
using LuaFramework;

public static class PelmoraFrame_XXTeaFile
{
    /// <summary>Header length skipped by the reader.</summary>
    public static int s_nFileHeadLen = 16;
    /// <summary>XXTEA key text (a build setting).</summary>
    public static string s_strKey = BuildSettings.Baked.XxteaKey;
    /// <summary>Marker at the start of the header.</summary>
    public static string s_strFileType = "EncryptXX";

    /// <summary>Writes <paramref name="pData"/> encrypted to <paramref name="strName"/>, creating its folder; errors are logged.</summary>
    public static void SaveFileByXXTea(string strName, string pData)
    {
        try
        {
            string? folder = Path.GetDirectoryName(strName);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            byte[] cipher = XXTEA.Encrypt(Encoding.UTF8.GetBytes(pData), Encoding.UTF8.GetBytes(s_strKey));
            var header = new byte[s_nFileHeadLen];
            byte[] marker = Encoding.UTF8.GetBytes(s_strFileType);
            ByteCopy(marker, 0, header, 0, marker.Length);
            header[10] = 0xCC;
            header[11] = 0xCC;
            BitConverter.TryWriteBytes(header.AsSpan(12), cipher.Length);
            if (!BitConverter.IsLittleEndian) header.AsSpan(12, 4).Reverse();
            using var file = new FileStream(strName, FileMode.Create, FileAccess.Write);
            file.Write(header);
            file.Write(cipher);
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostLog.Write(HostEvents.EncryptedFileFailed, strName, e.Message);
        }
    }

    /// <summary>The text stored in <paramref name="strName"/>; the empty text when it is missing, too short or does not decrypt.</summary>
    public static string LoadFileByXXTea(string strName)
    {
        if (!File.Exists(strName)) return "";
        try
        {
            byte[] bytes = File.ReadAllBytes(strName);
            // Shorter than its header: nothing was ever stored in it, so there is no text to return.
            if (bytes.Length < s_nFileHeadLen)
                throw new InvalidDataException($"{bytes.Length} bytes is shorter than the {s_nFileHeadLen}-byte header");
            byte[] plain = XXTEA.Decrypt(bytes[s_nFileHeadLen..], Encoding.UTF8.GetBytes(s_strKey));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            HostLog.Write(HostEvents.EncryptedFileFailed, strName, e.Message);
            return "";
        }
    }

    /// <summary>Copies <paramref name="length"/> bytes; a bad range is logged and nothing is copied.</summary>
    public static void ByteCopy(byte[] source, int sourceIndex, byte[] target, int targetIndex, int length)
    {
        try { Array.Copy(source, sourceIndex, target, targetIndex, length); }
        catch (ArgumentException e) { HostLog.Write(HostEvents.ByteCopyFailed, e.Message); }
    }
}
