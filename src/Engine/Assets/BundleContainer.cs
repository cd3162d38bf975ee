// The bundle container: a ZIP archive whose entries are the bundle's assets under
// "assets/build/<bundle>/...". Opening checks the whole directory up front, so a damaged or foreign file
// is refused with a reason instead of becoming a half-open bundle. Entries are inflated on demand.
using System.IO.Compression;

namespace Engine;

internal sealed class BundleContainer
{
    private const string Root = "assets/build/";
    private readonly ZipArchive _zip;
    private readonly ZipArchiveEntry[] _entries;
    private readonly Dictionary<string, List<int>> _byName = new(StringComparer.Ordinal);

    private BundleContainer(ZipArchive zip, ZipArchiveEntry[] entries, string bundleName, string[] paths, string[] writtenPaths)
    {
        _zip = zip;
        _entries = entries;
        BundleName = bundleName;
        Paths = paths;
        WrittenPaths = writtenPaths;
        for (int i = 0; i < paths.Length; i++)
        {
            var p = paths[i];
            var inBundle = p[(Root.Length + bundleName.Length + 1)..];
            var file = p[(p.LastIndexOf('/') + 1)..];
            int dot = file.IndexOf('.');
            var stem = dot > 0 ? file[..dot] : file;
            foreach (var key in new[] { p, inBundle, file, stem, StripExtension(p), StripExtension(inBundle) }.Distinct())
            {
                if (!_byName.TryGetValue(key, out var list)) _byName[key] = list = new List<int>();
                list.Add(i);
            }
        }
    }

    /// <summary>The bundle folder name inside the container.</summary>
    public string BundleName { get; }

    /// <summary>Asset paths, lower-case, in container order.</summary>
    public string[] Paths { get; }

    /// <summary>Asset paths as the container writes them (a file's own case), in container order.</summary>
    public string[] WrittenPaths { get; }

    /// <summary>Reads and checks a container; throws BundleFormatException with the reason when it is not one.</summary>
    public static BundleContainer Open(byte[] data)
    {
        if (data is null || data.Length < 22) throw new BundleFormatException("too short to be an asset bundle");
        if (data[0] != 'P' || data[1] != 'K') throw new BundleFormatException("not an asset bundle (no ZIP signature)");
        ZipArchive zip;
        try { zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read); }
        catch (InvalidDataException e) { throw new BundleFormatException($"damaged container: {e.Message}"); }

        var entries = new List<ZipArchiveEntry>();
        var paths = new List<string>();
        var written = new List<string>();
        string? bundle = null;
        try
        {
            foreach (var entry in zip.Entries)
            {
                var path = entry.FullName.Replace('\\', '/');
                if (path.EndsWith('/')) continue;
                var lower = path.ToLowerInvariant();
                if (!lower.StartsWith(Root, StringComparison.Ordinal) || lower.IndexOf('/', Root.Length) < 0)
                    throw new BundleFormatException($"entry '{path}' is not under {Root}<bundle>/");
                if (lower.Split('/').Any(part => part is "" or "." or ".."))
                    throw new BundleFormatException($"entry '{path}' has an empty or relative path part");
                var name = lower[Root.Length..lower.IndexOf('/', Root.Length)];
                if (bundle is not null && name != bundle)
                    throw new BundleFormatException($"entries of two bundles ('{bundle}' and '{name}') in one container");
                bundle = name;
                entries.Add(entry);
                paths.Add(lower);
                written.Add(path);
            }
        }
        catch (InvalidDataException e)
        {
            zip.Dispose();
            throw new BundleFormatException($"damaged container: {e.Message}");
        }
        catch
        {
            zip.Dispose();
            throw;
        }
        if (bundle is null) { zip.Dispose(); throw new BundleFormatException("the container holds no assets"); }
        return new BundleContainer(zip, entries.ToArray(), bundle, paths.ToArray(), written.ToArray());
    }

    /// <summary>Indexes of the assets a name may mean: a full path, a path inside the bundle, a file name, or a name without extension.</summary>
    public IReadOnlyList<int> Find(string name)
    {
        var key = name.Replace('\\', '/').ToLowerInvariant();
        return _byName.TryGetValue(key, out var list) ? list : Array.Empty<int>();
    }

    /// <summary>The inflated bytes of entry <paramref name="index"/>, checksum verified; throws InvalidDataException when the entry is damaged.</summary>
    public byte[] Read(int index)
    {
        lock (_zip)
        {
            var entry = _entries[index];
            using var s = entry.Open();
            var buffer = new byte[entry.Length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = s.Read(buffer, read, buffer.Length - read);
                if (n == 0) throw new InvalidDataException($"entry '{entry.FullName}' ends early");
                read += n;
            }
            if (s.ReadByte() >= 0) throw new InvalidDataException($"entry '{entry.FullName}' is longer than its header says");
            if (System.IO.Hashing.Crc32.HashToUInt32(buffer) != entry.Crc32) throw new InvalidDataException($"entry '{entry.FullName}' fails its checksum");
            return buffer;
        }
    }

    /// <summary>The first (up to) <paramref name="count"/> inflated bytes of entry <paramref name="index"/>, for a look at a file's header; not checksummed.</summary>
    public byte[] ReadHead(int index, int count)
    {
        lock (_zip)
        {
            var entry = _entries[index];
            using var s = entry.Open();
            var buffer = new byte[Math.Min(count, entry.Length)];
            int read = s.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            return read == buffer.Length ? buffer : buffer[..read];
        }
    }

    public void Close() { lock (_zip) _zip.Dispose(); }

    private static string StripExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.IndexOf('.', slash + 1);
        return dot > slash + 1 ? path[..dot] : path;
    }
}
