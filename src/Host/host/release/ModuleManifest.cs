// A game module's description of itself for the hall: its title, one line about it and its icon. The pack
// tool turns games/<module>/module.json and the icon it names into the module's small "<module>_manifest"
// bundle, released with the module's other bundles; the hall reads it from there without loading the module.
using System.Text.Json;
using Engine;

namespace LuaFramework;

/// <summary>What the hall shows for one game module. Scripts reach it as <c>LuaFramework.ModuleManifest.Load(name)</c>.</summary>
public sealed class ModuleManifest
{
    /// <summary>The manifest's file name in a module's content folder.</summary>
    public const string FileName = "module.json";
    /// <summary>The manifest bundle of module g is g + this suffix.</summary>
    public const string BundleSuffix = "_manifest";
    /// <summary>The icon's asset name inside the manifest bundle.</summary>
    public const string IconAsset = "icon";

    private static readonly Dictionary<string, (DateTime Stamp, ModuleManifest Manifest)> s_cache = new();

    public string Name { get; }
    /// <summary>The title on the module's tile.</summary>
    public string Title { get; }
    /// <summary>One line about the module; empty when it has none.</summary>
    public string Blurb { get; }
    /// <summary>The module's icon; null when it has none.</summary>
    public Sprite? Icon { get; }

    private ModuleManifest(string name, string title, string blurb, Sprite? icon)
    {
        Name = name;
        Title = title;
        Blurb = blurb;
        Icon = icon;
    }

    /// <summary>The manifest of a released module. A module without one (or with one that cannot be read) is shown by its
    /// name without an icon, after one warning that says why.</summary>
    public static ModuleManifest Load(string name)
    {
        if (!BuildSettings.IsLowerCaseName(name))
        {
            HostLog.Write(HostEvents.ManifestBadName, name);
            return new ModuleManifest(name, name, "", null);
        }
        string path = BundlePath(name);
        DateTime stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        if (s_cache.TryGetValue(name, out var cached) && cached.Stamp == stamp) return cached.Manifest;
        var manifest = Read(name, path);
        s_cache[name] = (stamp, manifest);
        return manifest;
    }

    /// <summary>The released manifest bundle of a module.</summary>
    public static string BundlePath(string name) => Util.dataPath + name + "/" + name + BundleSuffix + PelmoraFrame_AppConst.ExtName;

    private static ModuleManifest Read(string name, string path)
    {
        if (!File.Exists(path))
        {
            HostLog.Write(HostEvents.ManifestMissing, name, path, FileName);
            return new ModuleManifest(name, name, "", null);
        }
        byte[]? bytes = PelmoraFrame_EncryptionFile.LoadEncryption(path);
        AssetBundle? bundle = bytes == null ? null : AssetBundle.LoadFromMemory(bytes);
        if (bundle == null)
        {
            HostLog.Write(HostEvents.ManifestNotABundle, path, name);
            return new ModuleManifest(name, name, "", null);
        }
        try
        {
            var text = bundle.LoadAsset<TextAsset>(Path.GetFileNameWithoutExtension(FileName));
            if (text == null)
            {
                HostLog.Write(HostEvents.ManifestEmpty, path, FileName, name);
                return new ModuleManifest(name, name, "", null);
            }
            ModuleManifestFields fields;
            try { fields = ModuleManifestFields.Parse(text.Text); }
            catch (FormatException e)
            {
                HostLog.Write(HostEvents.ManifestUnreadable, name, FileName, e.Message);
                return new ModuleManifest(name, name, "", null);
            }
            return new ModuleManifest(name, fields.Title, fields.Blurb, fields.Icon == null ? null : bundle.LoadAsset<Sprite>(IconAsset));
        }
        finally
        {
            // The icon outlives the bundle: it is released once nothing shows it any more.
            bundle.Unload(false);
        }
    }
}
