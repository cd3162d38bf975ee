// The user's pictures folder: XDG_PICTURES_DIR from the user's folder settings, else ~/Pictures, and the
// images in it that the picker can show.
namespace Pelmora.App.Device;

public static class PicturesFolder
{
    private static readonly string[] s_extensions = [".png", ".jpg", ".jpeg"];

    /// <summary>The pictures folder of the current user.</summary>
    public static string Find()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        return FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home) ?? Path.Combine(home, "Pictures");
    }

    /// <summary>The folder a user-dirs file names for XDG_PICTURES_DIR ("$HOME/..." or absolute), or null.</summary>
    public static string? FromUserDirs(string file, string home)
    {
        if (!File.Exists(file)) return null;
        foreach (var raw in File.ReadLines(file))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
            return Path.IsPathRooted(value) ? value : null;
        }
        return null;
    }

    /// <summary>The PNG and JPEG files directly in <paramref name="folder"/>, by name; none when it does not exist.</summary>
    public static List<string> Images(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder)
            .Where(f => s_extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Order(StringComparer.Ordinal).ToList();
    }
}
