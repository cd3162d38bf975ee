// Turns a content tree (settings.json, hall/, sound/, games/<module>/) into the packaged data folder: one
// masked bundle per folder of a group, the hall's "sound" bundle from sound/, the files maps with an MD5
// and size per bundle, and the channel file.
// Only files whose bytes change are rewritten, so an unchanged bundle keeps its file and time stamp.
using System.Security.Cryptography;
using System.Text;
using LuaFramework;

namespace Pelmora.Tools.Pack;

public sealed class Packer(string contentDir, string outDir, TextWriter log)
{
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>Packs everything; throws <see cref="PackException"/> with a clear message on bad input.</summary>
    public IReadOnlyList<PackedFile> Run()
    {
        var settings = ReadSettings();
        var groups = new List<(string Group, string Source, string Target)> { (PackLayout.HallGroup, Path.Combine(contentDir, "hall"), outDir) };
        if (!Directory.Exists(groups[0].Source)) throw new PackException($"the content has no hall folder: {groups[0].Source}");
        foreach (string module in settings.InPackGameName)
        {
            string source = Path.Combine(contentDir, "games", module);
            if (!Directory.Exists(source)) throw new PackException($"settings.json lists the module \"{module}\" but {source} does not exist");
            groups.Add((module, source, Path.Combine(outDir, module)));
        }

        CheckLua(groups.Select(g => g.Source));

        // Every bundle is built in memory before anything is written, so bad content leaves the output as it was.
        var planned = new List<(string Path, int Assets, byte[] Bytes)>();
        var maps = new List<(string Path, byte[] Bytes)>();
        foreach (var (group, source, target) in groups)
        {
            var mapLines = new StringBuilder();
            void Plan(string bundle, IReadOnlyDictionary<string, string> assets)
            {
                string fileName = bundle + PackLayout.BundleExtension;
                byte[] file = BundleWriter.Build(bundle, assets, settings.MaskKey);
                planned.Add((Path.Combine(target, fileName), assets.Count, file));
                mapLines.Append(fileName).Append('=').Append(Convert.ToHexStringLower(MD5.HashData(file))).Append(',').Append(file.Length).Append('\n');
            }
            foreach (string folder in Directory.GetDirectories(source).OrderBy(f => f, StringComparer.Ordinal))
            {
                string folderName = Path.GetFileName(folder);
                if (folderName == PackLayout.TestsFolder) continue;
                if (!BuildSettings.IsLowerCaseName(folderName))
                    throw new PackException($"the folder {folder} is not a lower-case name (a-z, 0-9, _); bundle names must be lower case");
                if (group != PackLayout.HallGroup && "_" + folderName == ModuleManifest.BundleSuffix)
                    throw new PackException($"the folder {folder} is named like the module's manifest bundle; give it another name");
                var assets = CollectAssets(folder, folderName == PackLayout.LuaFolder);
                if (assets.Count > 0) Plan(group + "_" + folderName, assets);
            }
            if (group == PackLayout.HallGroup)
            {
                // The hall's group also carries the shared "sound" bundle, which the sound manager plays from.
                string sound = Path.Combine(contentDir, PackLayout.SoundBundle);
                var soundAssets = Directory.Exists(sound) ? CollectAssets(sound, false) : null;
                if (soundAssets?.Count > 0) Plan(PackLayout.SoundBundle, soundAssets);
            }
            else
            {
                var manifest = ManifestAssets(group, source);
                if (manifest != null) Plan(group + ModuleManifest.BundleSuffix, manifest);
                else log.WriteLine($"pack: warning: games/{group} has no {ModuleManifest.FileName}; the hall shows it by its name");
            }
            string mapName = (group == PackLayout.HallGroup ? "" : group) + PackLayout.MapBase + ".ablist";
            maps.Add((Path.Combine(target, mapName), s_utf8.GetBytes(mapLines.ToString())));
        }

        var results = new List<PackedFile>();
        foreach (var (path, assetCount, bytes) in planned)
        {
            var packed = new PackedFile(Relative(path), assetCount, bytes.Length, WriteIfChanged(path, bytes));
            results.Add(packed);
            log.WriteLine($"pack: {packed.RelativePath,-32} {assetCount,4} assets {bytes.Length,10:N0} bytes  {(packed.Written ? "written" : "unchanged")}");
        }
        foreach (var (path, bytes) in maps) WriteIfChanged(path, bytes);
        WriteIfChanged(Path.Combine(outDir, PackLayout.ChannelFile), s_utf8.GetBytes(settings.ChannelId));

        int writtenCount = results.Count(r => r.Written);
        log.WriteLine($"pack: {results.Count} bundles ({writtenCount} written, {results.Count - writtenCount} unchanged) in {outDir}");
        return results;
    }

    // The module's manifest bundle: its module.json and the icon it names (as "icon"), checked here so a typo
    // stops the pack instead of showing a bare tile. Null when the module has no manifest.
    private static Dictionary<string, string>? ManifestAssets(string module, string source)
    {
        string path = Path.Combine(source, ModuleManifest.FileName);
        if (!File.Exists(path)) return null;
        ModuleManifestFields fields;
        try { fields = ModuleManifestFields.Parse(File.ReadAllText(path)); }
        catch (FormatException e) { throw new PackException($"{path}: {e.Message}"); }
        var assets = new Dictionary<string, string>(StringComparer.Ordinal) { [ModuleManifest.FileName] = path };
        if (fields.Icon == null) return assets;
        string icon = fields.Icon.Replace('\\', '/');
        string extension = Path.GetExtension(icon).ToLowerInvariant();
        if (!LuaFramework.FilesMap.IsSafeName(icon))
            throw new PackException($"{path}: the icon \"{fields.Icon}\" must be a path inside games/{module}/, such as ui/icon.png");
        if (extension is not (".png" or ".jpg" or ".jpeg"))
            throw new PackException($"{path}: the icon \"{fields.Icon}\" must be a .png or .jpg image");
        string file = Path.Combine(source, icon);
        if (!File.Exists(file)) throw new PackException($"{path}: the icon {file} does not exist");
        assets[ModuleManifest.IconAsset + extension] = file;
        return assets;
    }

    private BuildSettings ReadSettings()
    {
        string path = Path.Combine(contentDir, "settings.json");
        if (!File.Exists(path)) throw new PackException($"no settings file at {path}");
        try { return BuildSettings.Parse(File.ReadAllText(path)); }
        catch (FormatException e) { throw new PackException($"{path}: {e.Message}"); }
    }

    private static void CheckLua(IEnumerable<string> groupFolders)
    {
        var sources = groupFolders
            .Select(g => Path.Combine(g, PackLayout.LuaFolder))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.lua", SearchOption.AllDirectories))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        var errors = LuaCompileCheck.Check(sources);
        if (errors.Count > 0) throw new PackException("Lua does not compile:\n  " + string.Join("\n  ", errors));
    }

    // Entry paths are lower-cased as the engine names assets; two sources that differ only in case would
    // collide in the bundle, so that is refused. A Lua file's entry keeps its own case (the engine lower-cases
    // every name it reads), so a traceback can name hall/lua/Main.lua as it is in the content.
    private static Dictionary<string, string> CollectAssets(string folder, bool isLua)
    {
        var assets = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (Path.GetFileName(relative).StartsWith('.')) continue;
            if (isLua && !relative.EndsWith(".lua", StringComparison.Ordinal)) continue;
            string entry = isLua ? relative[..^".lua".Length] + ".bytes" : relative.ToLowerInvariant();
            if (!assets.TryAdd(entry, file))
                throw new PackException($"{file} and {assets[entry]} differ only in case; names inside a bundle are lower case");
        }
        return assets;
    }

    private string Relative(string path) => Path.GetRelativePath(outDir, path).Replace('\\', '/');

    private static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Write beside and move over, so an interrupted pack never leaves a half-written bundle.
        string temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
        return true;
    }
}
