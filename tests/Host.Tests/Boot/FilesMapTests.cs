// The files map text format and the names it may carry.
namespace Host.Tests.Boot;

public class FilesMapTests
{
    [Fact]
    public void Parses_names_and_values_by_the_line_rules()
    {
        // A later line replaces the value but keeps the key's place, and "last,9" is stored as
        // "last" while "1,2,3" stays whole. The space before "=" belongs to the name, so "a.abdata
        // " is another key. Lines with no "=" or with two are skipped.
        var map = LuaFramework.FilesMap.Parse(
            "a.abdata=0123abcd,456\r\n" +
            "a.abdata = x\n" +
            "b.abdata\n" +
            "c.abdata=x=y\n" +
            "\n" +
            "d.abdata= 1,2,3 \n" +
            "e.mp4=v\n" +
            "a.abdata=last,9");
        Assert.Equal(["a.abdata", "a.abdata ", "d.abdata", "e.mp4"], map.Keys);
        Assert.Equal("last", map["a.abdata"]);
        Assert.Equal("x", map["a.abdata "]);
        Assert.Equal("1,2,3", map["d.abdata"]);
    }

    [Theory]
    [InlineData("../escape.abdata")]
    [InlineData("sub/../../escape.abdata")]
    [InlineData("/etc/passwd.abdata")]
    [InlineData("C:evil.abdata")]
    [InlineData("sub\\evil.abdata")]
    [InlineData("./a.abdata")]
    [InlineData("a\0.abdata")]
    public void Names_that_leave_the_folder_are_refused(string name)
    {
        Assert.False(LuaFramework.FilesMap.IsSafeName(name));
        // Parse drops a line with such a name instead of throwing.
        Assert.Empty(LuaFramework.FilesMap.Parse(name + "=v,1\n"));
    }

    /// <summary>
    /// Two dots are refused only as a whole path part, so "a..b.abdata" passes.
    /// </summary>
    [Theory]
    [InlineData("hall_ui.abdata")]
    [InlineData("sub/hall_ui.abdata")]
    [InlineData("a..b.abdata")]
    public void Plain_relative_names_are_kept(string name) => Assert.True(LuaFramework.FilesMap.IsSafeName(name));
}
