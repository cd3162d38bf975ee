// The words a player reads, in one place: the hall's text asset "strings" (content/hall/ui/strings.json, a
// flat JSON object of keys and English texts) serves the hall's scripts, the host's error overlay and the
// desktop device layer alike. A text may hold {name} holes that the caller fills (the hall's ui.text does it
// for scripts). A key the table lacks shows as the key itself, with one warning naming it, so a gap is plain
// on screen and in the log. Texts the host writes to its log stay where they are, in the host's own words.
using System.Text.Json;
using Engine;
using ioframework;
using Pelmora.Logging;

namespace LuaFramework;

public static class PlayerTexts
{
    /// <summary>The bundle and the asset the table is read from.</summary>
    public const string Bundle = "hall_ui", Asset = "strings";

    private const int WarnLimit = 200;
    private static readonly HashSet<string> s_warned = new();
    private static TextAsset? s_source;
    private static Dictionary<string, string> s_table = new();

    /// <summary>The text of <paramref name="key"/>, its holes unfilled; the key itself when the table has none.</summary>
    public static string Get(string key)
    {
        if (Table().TryGetValue(key, out var text)) return text;
        Warn(HostEvents.TextMissing, key, Bundle + "/" + Asset);
        return key;
    }

    /// <summary>Forgets the table and the warnings given (a new host start, a reloaded hall).</summary>
    public static void Reset()
    {
        s_source = null;
        s_table = new();
        s_warned.Clear();
    }

    // Read again whenever the asset is another object than last time: the hall's bundles were opened again.
    private static Dictionary<string, string> Table()
    {
        var asset = PelmoraFrame_ResourceManager.LoadAsset<TextAsset>(Bundle, Asset);
        if (asset is null || ReferenceEquals(asset, s_source)) return s_table;
        s_source = asset;
        try { s_table = JsonSerializer.Deserialize<Dictionary<string, string>>(asset.Text) ?? new(); }
        catch (JsonException e)
        {
            s_table = new();
            Warn(HostEvents.TextTableUnreadable, Bundle + "/" + Asset, e.Message);
        }
        return s_table;
    }

    private static void Warn(LogEvent e, string subject, string detail)
    {
        if (s_warned.Count < WarnLimit && s_warned.Add(e.Tag + subject)) HostLog.Write(e, subject, detail);
    }
}
