// The build settings of one content tree (identity, module list, the two cipher keys), read from its
// settings.json. The host's own copy is embedded at build time, so no key is written in code.
using System.Reflection;
using System.Text.Json;

namespace LuaFramework;

public sealed record BuildSettings(
    string Identifier,
    string ChannelId,
    string MarketId,
    string CenterName,
    string ModuleName,
    string BuildMenuName,
    IReadOnlyList<string> InPackGameName,
    string MaskKey,
    string XxteaKey)
{
    /// <summary>Length of the mask key of the bundle name header.</summary>
    public const int MaskKeyLength = 19;
    /// <summary>Length of the key text of the XXTEA text files.</summary>
    public const int XxteaKeyLength = 43;

    private const string ResourceName = "Pelmora.settings.json";

    /// <summary>The settings this host was built with.</summary>
    public static BuildSettings Baked { get; } = LoadBaked();

    /// <summary>Parses and checks a settings text; a missing field, a wrong key or a bad module name is a <see cref="FormatException"/> naming it.</summary>
    public static BuildSettings Parse(string json)
    {
        JsonElement root;
        try { root = JsonDocument.Parse(json).RootElement; }
        catch (JsonException e) { throw new FormatException($"settings: not valid JSON ({e.Message})"); }
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("settings: the top level must be an object");

        string identifier = Text(root, "identifier"), channelId = Text(root, "channelId"), marketId = Text(root, "marketId");
        string centerName = Text(root, "centerName"), moduleName = CheckName("moduleName", Text(root, "moduleName"));
        string buildMenuName = Text(root, "buildMenuName");
        var games = new List<string>();
        if (!root.TryGetProperty("inPackGameName", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("settings: \"inPackGameName\" must be a list of module names");
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw new FormatException("settings: \"inPackGameName\" must hold texts only");
            games.Add(CheckName("inPackGameName", item.GetString()!));
        }

        return new BuildSettings(identifier, channelId, marketId, centerName, moduleName, buildMenuName, games,
            Key(root, "maskKey", MaskKeyLength), Key(root, "xxteaKey", XxteaKeyLength));
    }

    /// <summary>True when <paramref name="name"/> is a usable module or bundle name: lower-case letters, digits and "_".</summary>
    public static bool IsLowerCaseName(string name) =>
        name.Length > 0 && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_');

    private static string CheckName(string field, string name) =>
        IsLowerCaseName(name) ? name
            : throw new FormatException($"settings: \"{field}\" has \"{name}\"; module names are lower case (a-z, 0-9, _)");

    private static string Text(JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.String || value.GetString()!.Length == 0)
            throw new FormatException($"settings: \"{field}\" must be a non-empty text");
        return value.GetString()!;
    }

    private static string Key(JsonElement root, string field, int length)
    {
        string key = Text(root, field);
        if (key.Length != length || key.Any(c => c < 0x20 || c > 0x7E))
            throw new FormatException($"settings: \"{field}\" must be {length} printable ASCII characters");
        return key;
    }

    private static BuildSettings LoadBaked()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the host was built without its {ResourceName}");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }
}
