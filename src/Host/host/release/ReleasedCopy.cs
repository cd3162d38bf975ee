// What the release writes for one packaged file, and how it knows the copy is good: written to a temporary
// file, read back and compared, then renamed into place. The same copy repairs a file of writable storage
// that is missing or damaged, keeping the damaged one aside instead of overwriting it.
using System.Text;

namespace LuaFramework;

public static class ReleasedCopy
{
    /// <summary>The bytes a release writes for a packaged original: text files as UTF-8 without a byte-order mark, bundles as they are.</summary>
    public static byte[] Bytes(byte[] original, bool isText) =>
        isText ? new UTF8Encoding(false).GetBytes(PackagedFiles.Text(original)) : original;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> and reads them back; false, after an error naming the
    /// file, when writing fails or the copy differs. A failed copy leaves the old file as it was.</summary>
    public static bool WriteVerified(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(tmp, bytes);
            if (File.ReadAllBytes(tmp).AsSpan().SequenceEqual(bytes))
            {
                File.Move(tmp, path, overwrite: true);
                return true;
            }
            HostLog.Write(HostEvents.ReadBackDiffers, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostLog.Write(HostEvents.ReleaseWriteFailed, path, e.Message);
        }
        TryDelete(tmp);
        return false;
    }

    /// <summary>Releases <paramref name="name"/> again from <paramref name="source"/> into <paramref name="writePath"/> when the copy
    /// there is missing or differs from the packaged one; a differing copy is kept as name.bad-&lt;time&gt;. True when a fresh
    /// copy was written; false when there is no packaged original or the copy already equals it.</summary>
    public static bool Repair(string source, string writePath, string name, bool isText)
    {
        byte[]? original = PackagedFiles.TryRead(source + name);
        if (original == null) return false;
        byte[] bytes = Bytes(original, isText);
        string path = writePath + name;
        string? keptAs = null;
        if (File.Exists(path))
        {
            if (PackagedFiles.TryRead(path) is { } current && current.AsSpan().SequenceEqual(bytes)) return false;
            string stamp = path + ".bad-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
            keptAs = stamp;
            for (int n = 2; File.Exists(keptAs); n++) keptAs = stamp + "-" + n;
            try
            {
                File.Move(path, keptAs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                HostLog.Write(HostEvents.MoveAsideFailed, path, e.Message);
                return false;
            }
        }
        if (!WriteVerified(path, bytes)) return false;
        if (keptAs == null) HostLog.Write(HostEvents.RepairedMissing, path);
        else HostLog.Write(HostEvents.RepairedDamaged, path, Path.GetFileName(keptAs));
        return true;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a leftover temporary file: the next copy replaces it.
        }
    }
}
