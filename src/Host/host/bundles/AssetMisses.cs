// One warning per asset a script asks for and does not get, naming the bundle and the asset and the names
// closest to what was asked (a misspelled name otherwise shows as a white box and nothing in the log).
using Engine;
using LuaBinding;

namespace LuaFramework;

public static class AssetMisses
{
    private const int Limit = 500;
    private static readonly HashSet<string> s_warned = new();

    /// <summary>Warns, once per bundle, asset and kind, that <paramref name="assetName"/> of kind <paramref name="kind"/> was not found in
    /// <paramref name="bundleName"/> (nor in the current module's version of that bundle, <paramref name="fallback"/>).</summary>
    public static void Warn(string bundleName, string assetName, string fallback, Type kind)
    {
        if (s_warned.Count >= Limit || !s_warned.Add(bundleName + "\n" + fallback + "\n" + assetName + "\n" + kind.Name)) return;
        var bundles = new[] { bundleName, fallback }.Select(PelmoraFrame_ResourceManager.LoadAssetBundle).Where(b => b).ToList();
        if (bundles.Count == 0)
        {
            var loaded = PelmoraFrame_ResourceManager.CommonBundles.Keys.Concat(PelmoraFrame_ResourceManager.GameBundles.Keys);
            HostLog.Write(HostEvents.AssetBundleNotLoaded, bundleName, assetName, NameSuggestions.Hint(bundleName, loaded));
            return;
        }
        string shortName = PelmoraFrame_ResourceManager.GetAssetName(assetName);
        string where = string.Join(" nor in ", bundles.Select(b => b!.Name));
        var names = bundles.SelectMany(b => b!.GetAllAssetNames()).Select(PelmoraFrame_ResourceManager.GetAssetName).ToList();
        if (names.Contains(shortName))
            HostLog.Write(HostEvents.AssetOfAnotherKind, assetName, where, kind.Name);
        else
            HostLog.Write(HostEvents.AssetMissing, assetName, where, NameSuggestions.Hint(shortName, names));
    }

    /// <summary>Forgets the warnings given (a new host start).</summary>
    public static void Reset() => s_warned.Clear();
}
