// The files map (.ablist): "name=value" lines listing the bundle files of the hall or of one game module.
// A map is outside input (scripts and downloads may replace it), so a name that would reach outside the
// map's folder is refused here, before any caller builds a path from it.
namespace LuaFramework;

public static class FilesMap
{
    /// <summary>The entries of a files map text, in the order their names first appear; the last value of a repeated name wins.</summary>
    public static OrderedDictionary<string, string> Parse(string text)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, entry) in ParseEntries(text)) map[name] = entry.Md5;
        return map;
    }

    /// <summary>As <see cref="Parse"/>, with each entry's size too when the line gives one ("name=md5,size").</summary>
    public static OrderedDictionary<string, FilesMapEntry> ParseEntries(string text)
    {
        var map = new OrderedDictionary<string, FilesMapEntry>(StringComparer.Ordinal);
        foreach (string line in text.Split('\n'))
        {
            string[] parts = line.Split('=');
            if (parts.Length != 2) continue;
            string name = parts[0];
            if (!IsSafeName(name))
            {
                HostLog.Write(HostEvents.UnsafeMapName, name);
                continue;
            }
            string right = parts[1].Trim();
            string[] fields = right.Split(',');
            map[name] = fields.Length == 2
                ? new FilesMapEntry(fields[0].Trim(), long.TryParse(fields[1].Trim(), out long size) ? size : null)
                : new FilesMapEntry(right, null);
        }
        return map;
    }

    /// <summary>True for a relative name that stays inside its folder: no root, drive, back slash, control character or ".." segment.</summary>
    public static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name[0] == '/' || name.Contains('\\') || name.Contains(':')) return false;
        if (name.Any(char.IsControl)) return false;
        return name.Split('/').All(segment => segment is not ("" or "." or ".."));
    }
}
