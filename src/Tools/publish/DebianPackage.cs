// Builds the Debian package of a published game with dpkg-deb: the build under /opt/NAME, /usr/bin/NAME
// pointing at its start executable, a desktop entry and the icon so the game shows in the desktop's menu,
// and Depends on Debian's LuaJIT, Lua libraries, fonts and the libraries the window, sound and runtime load,
// instead of copies of them. No maintainer scripts: the player's data under ~/.local/share/pelmora/ is never
// the package's, so removing or purging it leaves that data alone.
using System.Runtime.Versioning;
using System.Text;

namespace Pelmora.Tools.Publish;

[SupportedOSPlatform("linux")]
public static class DebianPackage
{
    /// <summary>What the game loads from the system: LuaJIT and the Lua libraries (the same packages ./pelmora setup
    /// installs), the fonts text is drawn with, what raylib's window and sound open, and what the .NET runtime needs.</summary>
    public static readonly string[] Depends =
    [
        "libluajit-5.1-2", "lua-lpeg", "lua-cjson", "lua-socket",
        "fonts-dejavu-core", "fonts-droid-fallback",
        "libgl1", "libx11-6", "libxrandr2", "libxi6", "libxcursor1", "libxinerama1", "libasound2",
        "libc6", "libgcc-s1", "libstdc++6", "libicu72", "libssl3", "zlib1g",
    ];

    private const UnixFileMode Executable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
        UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
    private const UnixFileMode Readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>The package's file name: NAME_VERSION_amd64.deb.</summary>
    public static string FileName(PublishSettings settings) => $"{settings.Name}_{settings.Version}_amd64.deb";

    /// <summary>The desktop entry's file name: the identifier, as desktop menus look entries up.</summary>
    public static string DesktopFileName(PublishSettings settings) => settings.Identifier + ".desktop";

    /// <summary>Packs <paramref name="published"/> (a folder made by <see cref="Publisher"/>) into <paramref name="outDir"/>; returns the package's path.</summary>
    public static string Build(string published, PublishSettings settings, string maintainer, string outDir, TextWriter log)
    {
        string root = Directory.CreateTempSubdirectory("pelmora-deb-").FullName;
        try
        {
            string opt = Path.Combine(root, "opt", settings.Name);
            CopyTree(published, opt, settings.Name);
            string bin = Directory.CreateDirectory(Path.Combine(root, "usr", "bin")).FullName;
            File.CreateSymbolicLink(Path.Combine(bin, settings.Name), $"/opt/{settings.Name}/{settings.Name}");
            Write(Path.Combine(root, "usr", "share", "applications", DesktopFileName(settings)), DesktopEntry(settings));
            string icon = Path.Combine(root, "usr", "share", "icons", "hicolor", $"{settings.IconSize}x{settings.IconSize}", "apps", settings.Name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
            File.Copy(settings.IconPath, icon);
            File.SetUnixFileMode(icon, Readable);
            long kib = (Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) + 1023) / 1024;
            Write(Path.Combine(root, "DEBIAN", "control"), Control(settings, maintainer, kib));
            foreach (string folder in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Append(root))
                File.SetUnixFileMode(folder, Executable);

            Directory.CreateDirectory(outDir);
            string package = Path.Combine(Path.GetFullPath(outDir), FileName(settings));
            string partial = package + ".partial";
            // dpkg-deb builds a package it has warnings about; they are the team's to see.
            foreach (string line in DpkgDeb("--build", "--root-owner-group", root, partial).Split('\n').Where(l => l.Contains("warning")))
                log.WriteLine(line);
            File.Move(partial, package, overwrite: true);
            log.WriteLine($"publish: Debian package {package} ({new FileInfo(package).Length / 1024} KiB); " +
                          $"a player installs it with: sudo apt install ./{FileName(settings)}");
            return package;
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>The control file: name, version, what it depends on, and what it is in the package manager's list.</summary>
    public static string Control(PublishSettings settings, string maintainer, long installedKib) =>
        $"Package: {settings.Name}\n" +
        $"Version: {settings.Version}\n" +
        "Architecture: amd64\n" +
        $"Maintainer: {maintainer}\n" +
        $"Installed-Size: {installedKib}\n" +
        $"Depends: {string.Join(", ", Depends)}\n" +
        "Section: games\n" +
        "Priority: optional\n" +
        $"Description: {settings.Title}\n" +
        $" {settings.Title}, a game made with Pelmora. Each player's data is kept in\n" +
        $" ~/.local/share/pelmora/{settings.Identifier}/, which removing the package leaves in place.\n";

    /// <summary>The desktop entry that puts the game in the desktop's menu. The window's class is its title, the game's
    /// brand (raylib's GLFW names it so), which lets the desktop's dock match the open window to this entry.</summary>
    public static string DesktopEntry(PublishSettings settings) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        $"Name={settings.Title}\n" +
        $"Exec={settings.Name}\n" +
        $"Icon={settings.Name}\n" +
        $"StartupWMClass={settings.Title}\n" +
        "Terminal=false\n" +
        "Categories=Game;\n";

    /// <summary>Runs dpkg-deb with <paramref name="args"/>; everything it printed, or a <see cref="PublishException"/> with that.</summary>
    private static string DpkgDeb(params string[] args)
    {
        var (code, said) = ChildProcess.Run("dpkg-deb", args, "install the Debian package dpkg");
        return code == 0 ? said : throw new PublishException($"dpkg-deb {string.Join(' ', args)} failed:\n{said}");
    }

    // Copies the published folder with the modes a package wants: everything readable, the start executable and
    // the runtime's dump helper executable too.
    private static void CopyTree(string from, string to, string name)
    {
        foreach (string folder in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories).Prepend(from))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, folder)));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            string copy = Path.Combine(to, relative);
            File.Copy(file, copy);
            File.SetUnixFileMode(copy, relative == name || relative == "createdump" ? Executable : Readable);
        }
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        File.SetUnixFileMode(path, Readable);
    }
}
