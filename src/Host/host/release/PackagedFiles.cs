// Reads the packaged originals for the release. On a desktop the packaged folder is a plain folder, so
// the "file://" locations the release builds are read straight from disk.
using System.Text;

namespace LuaFramework;

public static class PackagedFiles
{
    private const string FileScheme = "file://";

    /// <summary>The bytes at a "file://" location or plain path; null when it cannot be read.</summary>
    public static byte[]? TryRead(string location) => TryRead(location, out _);

    /// <summary>The bytes at a "file://" location or plain path; null when it cannot be read, with
    /// <paramref name="error"/> saying why when the file is there (null when it is simply missing).</summary>
    public static byte[]? TryRead(string location, out string? error)
    {
        string path = location.StartsWith(FileScheme, StringComparison.Ordinal) ? location[FileScheme.Length..] : location;
        error = null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A fetched text file as text: UTF-8, or the encoding its byte-order mark names.</summary>
    public static string Text(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
