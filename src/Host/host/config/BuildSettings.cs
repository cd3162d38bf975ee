// The build settings of one content tree (identity, module list, the two cipher keys, and what a shipped
// build needs: its version and its game server), read from its settings.json. The host's own copy is embedded
// at build time, so no key is written in code. Version and server may be left out while a team develops (the
// demo server and the host's own version stand in); a published build must have both.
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
    string XxteaKey,
    string? Version = null,
    string? Server = null)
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
            Key(root, "maskKey", MaskKeyLength), Key(root, "xxteaKey", XxteaKeyLength),
            Optional(root, "version", IsVersion, "must start with a digit and hold only letters, digits and . + ~ - (for example \"1.3.0706\")"),
            Optional(root, "server", IsServerAddress, "must be HOST:PORT, a port from 1 to 65535 (for example \"play.example.com:5001\")"));
    }

    /// <summary>True for a version a package manager orders: a digit first, then letters, digits and ". + ~ -".</summary>
    public static bool IsVersion(string text) =>
        text.Length > 0 && char.IsAsciiDigit(text[0]) && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '+' or '~' or '-');

    /// <summary>True for HOST:PORT as the launcher reads it (the port after the last ":", so "::1:7000" is the IPv6 loopback).</summary>
    public static bool IsServerAddress(string text)
    {
        int colon = text.LastIndexOf(':');
        return colon > 0 && !text.Any(char.IsWhiteSpace)
            && int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            && port is >= 1 and <= 65535;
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

    private static string? Optional(JsonElement root, string field, Func<string, bool> valid, string rule)
    {
        if (!root.TryGetProperty(field, out _)) return null;
        string text = Text(root, field);
        return valid(text) ? text : throw new FormatException($"settings: \"{field}\" has \"{text}\"; it {rule}");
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
