// What a published game is made of, from its content's settings.json: the name it is installed and started
// by, the name players see (the brand, "centerName"), the identifier (which also names the player's data
// folder), the version, the icon of the desktop's menu and the game server it plays on, checked before
// anything is built so that a bad setting is refused by name and nothing is left half made.
using System.Text.Json;
using System.Text.RegularExpressions;
using LuaFramework;

namespace Pelmora.Tools.Publish;

public sealed partial record PublishSettings(string Name, string Title, string Identifier, string Version, string Server,
    string IconPath, int IconSize, string? Maintainer)
{
    /// <summary>Reads and checks the settings of <paramref name="contentDir"/>; a <see cref="PublishException"/> names
    /// the first missing or invalid setting.</summary>
    public static PublishSettings Read(string contentDir)
    {
        string path = Path.Combine(contentDir, "settings.json");
        if (!File.Exists(path)) throw new PublishException($"no settings file at {path}");
        string text = File.ReadAllText(path);
        BuildSettings build;
        JsonElement root;
        try
        {
            build = BuildSettings.Parse(text);
            root = JsonDocument.Parse(text).RootElement;
        }
        catch (FormatException e) { throw new PublishException($"{path}: {e.Message}"); }

        string Required(string field, string? value, string what) =>
            value ?? throw new PublishException($"{path}: \"{field}\" is missing: {what}");
        string? Optional(string field)
        {
            if (!root.TryGetProperty(field, out var value)) return null;
            return value.ValueKind == JsonValueKind.String && value.GetString()!.Length > 0 ? value.GetString()!
                : throw new PublishException($"{path}: \"{field}\" must be a non-empty text");
        }
        PublishException Invalid(string field, string value, string rule) => new($"{path}: \"{field}\" has \"{value}\"; it {rule}");

        string name = Required("name", Optional("name"), "the name the game is installed and started by, for example \"space-dash\"");
        if (!PackageName().IsMatch(name))
            throw Invalid("name", name, "must be lower case letters, digits and . + -, starting with a letter or digit, at least two characters (it names the program, /opt/NAME and the Debian package)");
        if (!ReverseDomainName().IsMatch(build.Identifier))
            throw Invalid("identifier", build.Identifier, "must be a reverse domain name such as \"com.example.game\" (it names the player's data folder and the desktop entry)");
        string version = Required("version", build.Version, "the version players get, for example \"1.0.0\"");
        string server = Required("server", build.Server, "the game server the published game connects to, as HOST:PORT");

        string icon = Required("icon", Optional("icon"), "a square PNG in the content folder, for example \"icon.png\"");
        string iconPath = Path.GetFullPath(Path.Combine(contentDir, icon));
        if (!iconPath.StartsWith(Path.GetFullPath(contentDir) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw Invalid("icon", icon, "must name a file inside the content folder");
        if (!File.Exists(iconPath)) throw Invalid("icon", icon, $"must name a PNG file, and {iconPath} does not exist");
        int iconSize = SquarePngSize(iconPath) ?? throw Invalid("icon", icon, "must be a square PNG image (16 to 1024 pixels a side)");

        string? maintainer = Optional("maintainer");
        if (maintainer != null && !MaintainerAddress().IsMatch(maintainer))
            throw Invalid("maintainer", maintainer, "must be \"Name <address>\", for example \"Space Dash team <team@example.com>\"");
        return new PublishSettings(name, build.CenterName, build.Identifier, version, server, iconPath, iconSize, maintainer);
    }

    /// <summary>The maintainer a Debian package must name; refused by name when the settings have none.</summary>
    public string RequireMaintainer(string contentDir) => Maintainer ?? throw new PublishException(
        $"{Path.Combine(contentDir, "settings.json")}: \"maintainer\" is missing: the Debian package's maintainer, as \"Name <address>\"");

    // The width of a PNG whose header says it is square and of a size a desktop's icon theme takes; null otherwise.
    private static int? SquarePngSize(string path)
    {
        Span<byte> header = stackalloc byte[24];
        using (var file = File.OpenRead(path))
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return null;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header[12..16].SequenceEqual("IHDR"u8)) return null;
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
        int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[20..24]);
        return width == height && width is >= 16 and <= 1024 ? width : null;
    }

    // Debian's rule for a package name, which also makes a safe program and folder name.
    [GeneratedRegex("^[a-z0-9][a-z0-9+.-]+$")]
    private static partial Regex PackageName();

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_-]*(\.[A-Za-z_][A-Za-z0-9_-]*)+$")]
    private static partial Regex ReverseDomainName();

    [GeneratedRegex(@"^[^<>\r\n]*[^<>\s][^<>\r\n]* <[^<>@\s]+@[^<>@\s]+>$")]
    private static partial Regex MaintainerAddress();
}
