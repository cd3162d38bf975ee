// What a files map says of one bundle: its MD5 and its size in bytes as the package wrote it ("name=md5,size").
// A released copy that differs from these was changed after it was written (a bad disk, a torn download).
using System.Security.Cryptography;

namespace LuaFramework;

public sealed record FilesMapEntry(string Md5, long? Size)
{
    /// <summary>What differs between <paramref name="file"/> and this entry ("is 5 bytes, the map says 7"), or null when nothing
    /// does. A value that is not an MD5 in hexadecimal (a map of another build tool) is not compared.</summary>
    public string? Mismatch(ReadOnlySpan<byte> file)
    {
        if (Size is { } size && file.Length != size) return $"is {file.Length} bytes, its files map says {size}";
        if (Md5.Length != 32 || !Md5.All(Uri.IsHexDigit)) return null;
        var actual = Convert.ToHexStringLower(MD5.HashData(file));
        return actual.Equals(Md5, StringComparison.OrdinalIgnoreCase) ? null : $"has the MD5 {actual}, its files map says {Md5}";
    }
}
