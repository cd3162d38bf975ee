// Builds one bundle file: a ZIP container with the assets under assets/build/<bundle>/, behind the masked
// name header. Entries are sorted and stamped with a fixed time, so the same sources give the same bytes
// and an unchanged bundle can be recognised and left alone.
using System.IO.Compression;

namespace Pelmora.Tools.Pack;

public static class BundleWriter
{
    private static readonly DateTimeOffset s_fixedStamp = new(2023, 3, 2, 11, 9, 9, TimeSpan.Zero);

    /// <summary>The masked bundle file for <paramref name="bundle"/> holding <paramref name="assets"/> (entry path under the bundle folder to source file).</summary>
    public static byte[] Build(string bundle, IReadOnlyDictionary<string, string> assets, string maskKey)
    {
        using var container = new MemoryStream();
        using (var zip = new ZipArchive(container, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entryPath, source) in assets.OrderBy(a => a.Key, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry("assets/build/" + bundle + "/" + entryPath, LevelFor(entryPath));
                entry.LastWriteTime = s_fixedStamp;
                using var target = entry.Open();
                using var input = File.OpenRead(source);
                input.CopyTo(target);
            }
        }
        return PelmoraFrame_EncryptionFile.Mask(bundle + PackLayout.BundleExtension, container.ToArray(), maskKey);
    }

    /// <summary>How an asset is stored: images and sounds that are compressed already are stored as they are, so
    /// the host reads them (and their headers, when it loads them) without inflating; the rest is deflated.</summary>
    public static CompressionLevel LevelFor(string entryPath) => Path.GetExtension(entryPath).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" or ".ogg" or ".mp3" => CompressionLevel.NoCompression,
        _ => CompressionLevel.Optimal,
    };
}
