// Stored preferences: small typed values by key that survive restarts. Every change is written at once
// to "preferences.json" in the persistent data path through a temporary file and an atomic rename, so a
// crash mid-write leaves either the old or the new file, never a torn one. (No fsync per change: scripts
// store values in loops, and the rename already keeps a process crash from tearing the file.)
using System.Text.Json;

namespace Engine;

public static class StoredPreferences
{
    private const string FileName = "preferences.json";
    private static readonly object s_gate = new();
    private static Dictionary<string, JsonElement>? s_values;
    private static string? s_loadedFrom;

    internal static void Reset() { lock (s_gate) { s_values = null; s_loadedFrom = null; } }

    /// Stores a text under `key`.
    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value ?? ""));
    /// Stores an integer under `key`.
    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));
    /// Stores a float under `key`.
    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement((double)value));

    /// The text under `key`, or `fallback` when there is none or it is not a text.
    public static string GetString(string key, string fallback = "") =>
        TryGet(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    /// The integer under `key`, or `fallback`.
    public static int GetInt(string key, int fallback = 0) =>
        TryGet(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    /// The float under `key`, or `fallback`.
    public static float GetFloat(string key, float fallback = 0) =>
        TryGet(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : fallback;

    /// True when something is stored under `key`.
    public static bool HasKey(string key) => TryGet(key, out _);

    /// Removes `key`.
    public static void DeleteKey(string key)
    {
        lock (s_gate) { if (Values().Remove(key)) Persist(); }
    }

    /// Removes every key.
    public static void DeleteAll()
    {
        lock (s_gate) { Values().Clear(); Persist(); }
    }

    /// Writes the values out (they already are after every change; kept for callers that ask).
    public static void Save() { lock (s_gate) Persist(); }

    private static void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate) { Values()[key] = value; Persist(); }
    }

    private static bool TryGet(string key, out JsonElement value)
    {
        lock (s_gate) return Values().TryGetValue(key, out value);
    }

    private static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    private static Dictionary<string, JsonElement> Values()
    {
        var path = FilePath;
        if (s_values is not null && s_loadedFrom == path) return s_values;
        s_loadedFrom = path;
        return s_values = Load(path) ?? Load(path + ".tmp") ?? new Dictionary<string, JsonElement>();
    }

    private static Dictionary<string, JsonElement>? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"PREFERENCES: cannot read {path}: {e.Message}");
            return null;
        }
    }

    private static void Persist()
    {
        var path = FilePath;
        var tmp = path + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(Values(), new JsonSerializerOptions { WriteIndented = true });
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
        }
        File.Move(tmp, path, overwrite: true);
    }


}
