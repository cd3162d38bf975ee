// The Debian package of the published game: what dpkg-deb reads in it, what it installs where, its menu entry,
// and an install into a scratch root that starts and, removed again, leaves the player's data in place.
using System.Text.RegularExpressions;
using Pelmora.Tools.Publish;

namespace Tools.Tests.publish;

// Debian packages and Unix file modes: these run on Linux only.
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(PublishedGameCollection.Name)]
public sealed class DebianPackageTests(PublishedGame game)
{
    /// <summary>
    /// The package, the folder under /opt, the command in /usr/bin and the icon share this one
    /// name, so the expected paths below are built from it.
    /// </summary>
    private string Name => game.Settings.Name;

    [Fact]
    public void Dpkg_deb_reads_its_control_fields()
    {
        // Asked for one field, dpkg-deb prints the bare value and a newline, which Trim removes.
        // Run fails the test if the tool itself fails.
        string Field(string name) => PublishedGame.Run("dpkg-deb", "--field", game.Package, name).Trim();
        Assert.Equal(Path.GetFileName(game.Package), $"{Name}_{game.Settings.Version}_amd64.deb");
        Assert.Equal(Name, Field("Package"));
        Assert.Equal(game.Settings.Version, Field("Version"));
        Assert.Equal("amd64", Field("Architecture"));
        Assert.Equal("Pelmora developers <dev@pelmora.invalid>", Field("Maintainer"));
        Assert.Equal("games", Field("Section"));
        Assert.StartsWith(game.Settings.Title, Field("Description"));
        // The fixture hands one writer to both the publish and the package build, so a warning
        // from either would show up here.
        Assert.DoesNotContain("warning", game.Log);
        var depends = Field("Depends").Split(", ");
        // Assert.Subset takes the larger set first: the four names must be among the dependencies,
        // and others may stand beside them. Entries are compared whole, so a name with a version
        // constraint behind it would not match.
        Assert.Subset(depends.ToHashSet(), new HashSet<string> { "libluajit-5.1-2", "lua-lpeg", "lua-cjson", "lua-socket" });
        // No maintainer scripts: nothing runs at install or removal, so the player's data is never touched.
        Assert.DoesNotMatch(@"\b(preinst|postinst|prerm|postrm)\b", PublishedGame.Run("dpkg-deb", "--info", game.Package));
    }

    [Fact]
    public void Depends_on_the_debian_packages_setup_installs_and_all_of_them_exist()
    {
        string script = File.ReadAllText(Path.Combine(RepoRoot.Path, "pelmora"));
        // The quoted list may run over several lines, as [^"]* also matches newlines. Were the
        // variable not found, the group would be empty and the first Contains below would fail.
        string apt = Regex.Match(script, "APT_PACKAGES=\"([^\"]*)\"").Groups[1].Value;
        foreach (string lua in new[] { "libluajit-5.1-2", "lua-lpeg", "lua-cjson", "lua-socket", "fonts-dejavu-core", "fonts-droid-fallback" })
            Assert.Contains(lua, apt.Split(' ', '\\', '\n'));
        // dpkg-query asks this machine's package database, so the test needs the dependencies
        // installed here. For a name dpkg does not know the tool exits with an error, and Run
        // fails the test.
        foreach (string package in DebianPackage.Depends)
            Assert.Contains("install ok installed", PublishedGame.Run("dpkg-query", "-W", "-f=${Status}", package));
    }

    [Fact]
    public void Installs_under_opt_with_a_command_a_menu_entry_and_an_icon()
    {
        var lines = PublishedGame.Run("dpkg-deb", "--contents", game.Package).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A listing line ends with the path, or with "path -> target" for a link. The leading "
        // ./" ties the match to the whole path from the package's root, and Single fails on no
        // match as well as on two.
        string Entry(string path) => Assert.Single(lines, l => l.EndsWith(" ./" + path, StringComparison.Ordinal) || l.Contains(" ./" + path + " -> "));
        Assert.StartsWith("-rwxr-xr-x root/root", Entry($"opt/{Name}/{Name}"));
        Assert.EndsWith($"./usr/bin/{Name} -> /opt/{Name}/{Name}", Entry($"usr/bin/{Name}"));
        Assert.StartsWith("-rw-r--r-- root/root", Entry($"usr/share/applications/{game.Settings.Identifier}.desktop"));
        Assert.StartsWith("-rw-r--r-- root/root", Entry($"usr/share/icons/hicolor/256x256/apps/{Name}.png"));
        Assert.StartsWith("-rw-r--r-- root/root", Entry($"opt/{Name}/packaged/Manifeast.ablist"));
        // Files must belong to root whichever user ran the publish, or the installed game would
        // carry the builder's user id.
        Assert.All(lines, l => Assert.Contains(" root/root ", l));
        Assert.DoesNotContain(lines, l => l.Contains("Pelmora.Tools"));
    }

    [Fact]
    public void Its_menu_entry_is_valid_and_starts_the_game()
    {
        string root = game.NewFolder("extracted");
        PublishedGame.Run("dpkg-deb", "--extract", game.Package, root);
        string desktop = Path.Combine(root, "usr", "share", "applications", game.Settings.Identifier + ".desktop");
        // The validator reports an invalid entry through its exit code, which Run turns into a
        // failed test with the tool's message.
        PublishedGame.Run("desktop-file-validate", desktop);
        var entry = File.ReadAllLines(desktop);
        Assert.Contains($"Name={game.Settings.Title}", entry);
        // Exec holds the bare command, found through PATH by way of the /usr/bin link that the
        // package installs.
        Assert.Contains($"Exec={Name}", entry);
        Assert.Contains($"Icon={Name}", entry);
        Assert.Contains($"StartupWMClass={game.Settings.Title}", entry);
        Assert.Contains("Categories=Game;", entry);
    }

    [Fact]
    public void Installed_into_a_scratch_root_it_starts_and_removing_it_leaves_the_players_data()
    {
        string root = game.NewFolder("root");
        // With --root dpkg keeps its database below that folder and expects the info and updates
        // folders and a status file to exist. The empty status file means that no package is
        // installed yet.
        Directory.CreateDirectory(Path.Combine(root, "var", "lib", "dpkg", "info"));
        Directory.CreateDirectory(Path.Combine(root, "var", "lib", "dpkg", "updates"));
        File.WriteAllText(Path.Combine(root, "var", "lib", "dpkg", "status"), "");
        // The scratch root holds no other package, so what it depends on is this machine's.
        PublishedGame.Run("dpkg", $"--root={root}", "--log=/dev/null", "--force-depends", "--install", game.Package);
        // The link's target is absolute and so points outside the scratch root. It is read without
        // being followed, and the game is started below from its real place under opt.
        Assert.Equal($"/opt/{Name}/{Name}", File.ResolveLinkTarget(Path.Combine(root, "usr", "bin", Name), returnFinalTarget: false)!.ToString());

        string home = game.NewFolder("home");
        var (code, output) = game.Play(Path.Combine(root, "opt", Name, Name), home, "--headless", "--frames", "120");
        Assert.True(code == 0, output);
        Assert.Contains("start: the hall's first frame", output);
        string data = Path.Combine(home, ".local", "share", "pelmora", game.Settings.Identifier);
        // Checked before the removal too, so that the last assertion shows the file survived and
        // not merely that it exists.
        Assert.True(File.Exists(Path.Combine(data, "log.txt")));

        // Purge goes further than a plain remove, as it also drops configuration files, so it is
        // the stricter test of what stays behind.
        PublishedGame.Run("dpkg", $"--root={root}", "--log=/dev/null", "--purge", Name);
        Assert.False(Directory.Exists(Path.Combine(root, "opt", Name)));
        Assert.False(File.Exists(Path.Combine(root, "usr", "bin", Name)));
        Assert.True(File.Exists(Path.Combine(data, "log.txt")), "the player's data stays after the game is removed");
    }
}
