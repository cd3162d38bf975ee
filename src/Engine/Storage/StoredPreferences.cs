// Stored preferences: small typed values by key that survive restarts. Every change is written at once
// to "preferences.json" in the persistent data path through a temporary file, flushed to the disk and then
// renamed over the old one, so a crash or a power cut mid-write leaves either the old or the new file,
// never a torn one. A byte-order mark names the file's encoding (UTF-8, UTF-16 or UTF-32); without one it is
// UTF-8. A file that cannot be read (a hand edit gone wrong, a damaged disk) is moved aside as
// "preferences.json.bad-<time>" and reported, never overwritten: the values in it can still be recovered.
using System.Text;
using System.Text.Json;

namespace Engine;

public static class StoredPreferences
{
    private const string FileName = "preferences.json";
    private static readonly object s_gate = new();
    // Hand-edited files often carry these; reading past them loses nothing.
    private static readonly JsonSerializerOptions s_reading = new() { AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };
    private static readonly JsonSerializerOptions s_writing = new() { WriteIndented = true };
    private static Dictionary<string, JsonElement>? s_values;
    private static string? s_loadedFrom;
    // Set when an unreadable file could not be moved aside: writing would replace it, so changes stay in memory.
    private static bool s_keepInMemory;

    internal static void Reset() { lock (s_gate) { s_values = null; s_loadedFrom = null; s_keepInMemory = false; } }

    /// <summary>Stores a text under <paramref name="key"/>.</summary>
    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value ?? ""));
    /// <summary>Stores an integer under <paramref name="key"/>.</summary>
    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));
    /// <summary>Stores a float under <paramref name="key"/>.</summary>
    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement((double)value));

    /// <summary>The text under <paramref name="key"/>, or <paramref name="fallback"/> when there is none or it is not a text.</summary>
    public static string GetString(string key, string fallback = "") =>
        TryGet(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public static int GetInt(string key, int fallback = 0) =>
        TryGet(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public static float GetFloat(string key, float fallback = 0) =>
        TryGet(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : fallback;

    /// <summary>True when something is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => TryGet(key, out _);

    public static void DeleteKey(string key)
    {
        lock (s_gate) { if (Values().Remove(key)) Persist(); }
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll()
    {
        lock (s_gate) { Values().Clear(); Persist(); }
    }

    /// <summary>Writes the values out (they already are after every change; kept for callers that ask).</summary>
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
        s_keepInMemory = false;
        // The temporary file counts only when the real one is missing: a crash between the write and the rename.
        return s_values = Load(path) ?? Load(path + ".tmp") ?? new Dictionary<string, JsonElement>();
    }

    // The values of the file; none when it is missing, or unreadable and therefore moved aside.
    private static Dictionary<string, JsonElement>? Load(string path)
    {
        if (!File.Exists(path)) return null;
        string why;
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(Utf8Json(File.ReadAllBytes(path)), s_reading);
            if (values is not null) return values;
            why = "it holds null, not an object of values";
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        MoveAside(path, why);
        return null;
    }

    // The file as UTF-8 JSON: an editor that saved it as UTF-16 or UTF-32 says so in its byte-order mark. Without one
    // the bytes must be UTF-8, which the JSON reader checks itself.
    private static ReadOnlySpan<byte> Utf8Json(byte[] bytes)
    {
        Encoding[] marked = [new UTF32Encoding(false, true, true), new UTF32Encoding(true, true, true),
            new UnicodeEncoding(false, true, true), new UnicodeEncoding(true, true, true)];
        if (bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble)) return bytes.AsSpan(Encoding.UTF8.Preamble.Length);
        // UTF-32 first: its little-endian mark begins with UTF-16's.
        foreach (var encoding in marked)
            if (bytes.AsSpan().StartsWith(encoding.Preamble))
                return Encoding.UTF8.GetBytes(encoding.GetString(bytes, encoding.Preamble.Length, bytes.Length - encoding.Preamble.Length));
        return bytes;
    }

    private static void MoveAside(string path, string why)
    {
        var aside = path + ".bad-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
        for (var n = 2; File.Exists(aside); n++) aside = path + ".bad-" + DateTime.Now.ToString("yyyyMMdd-HHmmss") + "-" + n;
        try
        {
            File.Move(path, aside);
            EngineLog.Write(EngineEvents.PreferencesMovedAside, path, why, Path.GetFileName(aside));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_keepInMemory = true;
            EngineLog.Write(EngineEvents.PreferencesKeptInMemory, path, why, e.Message);
        }
    }

    private static void Persist()
    {
        var values = Values();
        if (s_keepInMemory) return;
        var path = FilePath;
        var tmp = path + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(values, s_writing);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            // On the disk before the rename: otherwise a power cut could leave the new name on an empty file.
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
