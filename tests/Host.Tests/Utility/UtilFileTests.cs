// The utility library's files and folders in a temporary folder: folders made from file paths, missing
// files, replacing writes, wildcard deletes at every depth, folders given with and without a trailing slash.
using System.Text;
using Host.Tests.Boot;
using U = LuaFramework.Util;

namespace Host.Tests.Utility;

/// <summary>
/// Runs the file helpers of Util against real files in a temporary folder that each test gets for
/// itself. P() turns a short relative path into a full one, Tree() lays out a fixed set of nested
/// files, and Left() lists what remains after a delete. Together the tests fix which helpers
/// tolerate a missing file or folder and which throw, a difference callers depend on.
/// </summary>
public sealed class UtilFileTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Forward slashes make the paths comparable on each platform. A trailing slash in the argument
    /// is kept, which the folder tests rely on.
    /// </summary>
    private string P(string relative) => Path.Combine(_dir.Path, relative).Replace('\\', '/');

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("a/b/c.txt", "a/b", "a/b/c.txt")]
    [InlineData("a/b", "a", "a/b")]
    [InlineData("a/b/", "a/b", "a/b/x")]
    public void CreateDirectory_makes_the_folder_that_contains_the_path(string path, string made, string notMade)
    {
        // What follows the last slash counts as a file name and is not created: "a/b" makes just
        // "a", while "a/b/" makes "a/b".
        U.CreateDirectory(P(path));
        Assert.True(Directory.Exists(P(made)));
        Assert.False(Directory.Exists(P(notMade)));
    }

    [Fact]
    public void WriteFile_creates_its_folder_and_writes_UTF8_without_a_byte_order_mark()
    {
        var path = P("new/deep/hello.txt");
        U.WriteFile(path, "héllo");
        // The expected array is the six bytes of the text, é taking two; a byte order mark would
        // put three more in front.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(path));
        U.WriteFile(path, "again");
        Assert.Equal("again", U.ReadFile(path));
        // After two writes the folder must hold the one file, so a replacing write may leave no
        // helper file behind.
        Assert.Equal(["hello.txt"], Directory.GetFiles(P("new/deep")).Select(Path.GetFileName));
    }

    [Fact]
    public void Reading_a_missing_file_gives_nothing_and_reading_honours_a_byte_order_mark()
    {
        Assert.False(U.HasFile(P("none.txt")));
        // The two readers report a missing file differently: empty text from ReadFile, null from
        // ReadBytes.
        Assert.Equal("", U.ReadFile(P("none.txt")));
        Assert.Null(U.ReadBytes(P("none.txt")));
        // Encoding.Unicode writes a UTF-16 mark first, and ReadFile has to follow it instead of
        // assuming UTF-8.
        File.WriteAllText(P("utf16.txt"), "中文", Encoding.Unicode);
        Assert.Equal("中文", U.ReadFile(P("utf16.txt")));
        // The folder "bin" does not exist yet, so WriteBytes must create it. The byte 255 cannot
        // occur in UTF-8 and would not survive a detour through text.
        U.WriteBytes(P("bin/raw"), [0, 255]);
        Assert.Equal(new byte[] { 0, 255 }, U.ReadBytes(P("bin/raw")));
    }

    [Fact]
    public void WriteAllLines_ends_every_line_and_needs_the_folder()
    {
        U.WriteAllLines(P("lines.txt"), ["a", "", "c"]);
        // Line ends are a bare "\n" on each platform, the last line included. Unlike WriteFile,
        // this helper does not create the folder, hence the exception below.
        Assert.Equal("a\n\nc\n", File.ReadAllText(P("lines.txt")));
        Assert.Throws<DirectoryNotFoundException>(() => U.WriteAllLines(P("missing/lines.txt"), ["a"]));
    }

    [Fact]
    public void RenameFile_replaces_an_existing_target_and_is_true_without_a_source()
    {
        File.WriteAllText(P("from.txt"), "new");
        File.WriteAllText(P("to.txt"), "old");
        Assert.True(U.RenameFile(P("from.txt"), P("to.txt")));
        Assert.Equal("new", File.ReadAllText(P("to.txt")));
        Assert.False(File.Exists(P("from.txt")));
        // The source is gone after the first call; the second still returns true and must leave
        // the target's content alone.
        Assert.True(U.RenameFile(P("from.txt"), P("to.txt")));
        Assert.Equal("new", File.ReadAllText(P("to.txt")));
    }

    [Fact]
    public void Deletes_of_missing_things_do_nothing()
    {
        // There is nothing to assert: the test passes when none of the calls throws.
        U.DeleteFile(P("none"));
        U.RemoveFile(P("none"));
        U.DeleteDirectory(P("none/"));
        U.DeleteSomeKindFiles(P("none"), "*", true);
        U.DeleteFilesEndsWith(P("none"), ".x", true);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void ClearDirectory_leaves_the_folder_empty(string slash)
    {
        // The file sits in a subfolder, so clearing has to remove folders as well as files while
        // keeping "box" itself.
        U.WriteFile(P("box/sub/a.txt"), "a");
        U.ClearDirectory(P("box") + slash);
        Assert.True(Directory.Exists(P("box")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(P("box")));
    }

    private void Tree()
    {
        foreach (var f in new[] { "t/a.log", "t/b.txt", "t/x/c.log", "t/x/y/d.log", "t/x/y/e.txt" }) U.WriteFile(P(f), f);
    }

    /// <summary>
    /// Lists files, not folders, so emptied folders go unnoticed. Paths are relative and sorted,
    /// and the expected arrays must be written in that same order.
    /// </summary>
    private string[] Left() => Directory.GetFiles(P("t"), "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(P("t"), f).Replace('\\', '/')).Order().ToArray();

    [Theory]
    [InlineData(false, new[] { "b.txt", "x/c.log", "x/y/d.log", "x/y/e.txt" })]
    [InlineData(true, new[] { "b.txt", "x/y/e.txt" })]
    public void DeleteSomeKindFiles_matches_names_at_the_chosen_depth(bool recursion, string[] left)
    {
        Tree();
        // The pattern is a wildcard on the file name. Without recursion just a.log goes; with it
        // c.log and d.log in the subfolders go too.
        U.DeleteSomeKindFiles(P("t"), "*.log", recursion);
        Assert.Equal(left, Left());
    }

    [Theory]
    [InlineData(false, new[] { "a.log", "x/c.log", "x/y/d.log", "x/y/e.txt" })]
    [InlineData(true, new[] { "a.log", "x/c.log", "x/y/d.log" })]
    public void DeleteFilesEndsWith_matches_the_end_of_the_full_path(bool recursion, string[] left)
    {
        Tree();
        // The ending is plain text, not a wildcard, and the folder is given with its trailing
        // slash.
        U.DeleteFilesEndsWith(P("t/"), ".txt", recursion);
        Assert.Equal(left, Left());
    }

    [Theory]
    [InlineData("t", false, new[] { "t/a.log" })]
    [InlineData("t/", false, new[] { "t/a.log" })]
    [InlineData("t", true, new[] { "t/a.log", "t/x/c.log", "t/x/y/d.log" })]
    [InlineData("t/", true, new[] { "t/a.log", "t/x/c.log", "t/x/y/d.log" })]
    public void GetDirFiles_joins_the_folder_and_the_names(string folder, bool all, string[] expected)
    {
        Tree();
        // Both sides are sorted because the order of the result is not part of the contract. Built
        // with P(), the expected paths have a single slash after "t", even when the folder is
        // passed as "t/".
        Assert.Equal(expected.Select(P).Order(), U.GetDirFiles(P(folder), "*.log", all).Order());
    }

    [Fact]
    public void A_file_operation_that_fails_raises_the_platforms_error()
    {
        // Hashing and listing throw on missing input, where ReadFile and the deletes stay quiet.
        Assert.Throws<FileNotFoundException>(() => U.md5file(P("none.bin")));
        Assert.Throws<DirectoryNotFoundException>(() => U.GetDirFiles(P("none"), "*", false));
        File.WriteAllText(P("f"), "x");
        // "f" is a file, so it cannot serve as a folder. ThrowsAny also accepts subclasses of
        // IOException, leaving the exact type open.
        Assert.ThrowsAny<IOException>(() => U.WriteFile(P("f/inside.txt"), "x"));
    }

    [Fact]
    public void md5file_hashes_the_content()
    {
        U.WriteFile(P("abc.txt"), "abc");
        // This is the well-known MD5 of the three bytes "abc", in lower-case hex. It matches only
        // because WriteFile adds no byte order mark.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", U.md5file(P("abc.txt")));
    }
}
