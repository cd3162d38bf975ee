using System.Text.Json;

namespace LuaFramework;

/// <summary>The fields of a module.json: a title, an optional blurb and the content path of an optional icon.</summary>
public sealed record ModuleManifestFields(string Title, string Blurb, string? Icon)
{
    private static readonly string[] s_known = ["title", "blurb", "icon"];

    /// <summary>Parses a module.json text; a missing title, a field of the wrong kind or an unknown field is a <see cref="FormatException"/> naming it.</summary>
    public static ModuleManifestFields Parse(string json)
    {
        JsonElement root;
        try { root = JsonDocument.Parse(json).RootElement; }
        catch (JsonException e) { throw new FormatException($"not valid JSON ({e.Message})"); }
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level must be an object");
        foreach (var field in root.EnumerateObject())
            if (!s_known.Contains(field.Name))
                throw new FormatException($"unknown field \"{field.Name}\" (a module.json has {string.Join(", ", s_known)})");
        string? title = Text(root, "title");
        if (string.IsNullOrWhiteSpace(title)) throw new FormatException("\"title\" must be a non-empty text");
        return new ModuleManifestFields(title, Text(root, "blurb") ?? "", Text(root, "icon"));
    }

    private static string? Text(JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out var value)) return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new FormatException($"\"{field}\" must be a text");
    }
}
