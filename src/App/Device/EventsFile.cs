// Analytics events on the desktop: one JSON object a line in events.jsonl in the persistent data folder,
// with the time, so a game team can read what its scripts posted.
using System.Text.Json;
using Engine;

namespace Pelmora.App.Device;

public static class EventsFile
{
    /// <summary>The file's path.</summary>
    public static string Path => Application.PersistentDataPath + "/events.jsonl";

    /// <summary>Appends one event line; a line is written whole in one append.</summary>
    public static void Append(Dictionary<string, string?> fields)
    {
        var line = new Dictionary<string, string?> { ["time"] = DateTime.UtcNow.ToString("o") };
        foreach (var (k, v) in fields) line[k] = v;
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.AppendAllText(Path, JsonSerializer.Serialize(line) + "\n");
    }
}
