// The emoji table text: header and empty lines, the columns read, and lines that cannot be read.
namespace Host.Tests.Emoji;

/// <summary>
/// Feeds small tables to EmojiTable.Read and checks both of its results: the entries it adds to the
/// caller's dictionary and the list of problems it returns. A bad line must show up as a problem
/// while reading goes on.
/// </summary>
public class EmojiTableTests
{
    [Fact]
    public void Entries_start_after_the_first_non_empty_line_and_keep_their_cells()
    {
        var index = new Dictionary<string, EmojiInfo>();
        // The empty first line is not taken for the header, the empty one between entries is
        // passed over, and the seventh column, "notes", is ignored.
        var problems = EmojiTable.Read("\nno\tcode\tname\tx\ty\tsize\n1\t[ab]\tab\t0.5\t0.25\t0.125\n\n2\t[Smile9]\tsmile\t0\t0.75\t0.25\tnotes\n", index);
        Assert.Empty(problems);
        // Sorted because a dictionary promises no order; ordinal order puts 'S' before 'a'.
        Assert.Equal(new[] { "[Smile9]", "[ab]" }, index.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(new EmojiInfo { x = 0.5f, y = 0.25f, size = 0.125f }, index["[ab]"]);
        // Here y + size is 0.75 + 0.25 = 1, so a cell may touch the atlas edge.
        Assert.Equal(new EmojiInfo { x = 0, y = 0.75f, size = 0.25f }, index["[Smile9]"]);
    }

    [Fact]
    public void Windows_line_ends_read_like_line_feeds()
    {
        var index = new Dictionary<string, EmojiInfo>();
        // Size is the last column, so a carriage return left on the line would end up in it.
        Assert.Empty(EmojiTable.Read("header\r\n1\t[ab]\tab\t0.5\t0.25\t0.125\r\n\r\n", index));
        Assert.Equal(0.125f, index["[ab]"].size);
    }

    /// <summary>
    /// NaN parses as a float, so it needs its own refusal. The cell at x 0.9 with size 0.125 ends
    /// at 1.025, beyond the atlas edge at 1.
    /// </summary>
    [Theory]
    [InlineData("1\t[bad]\tbad\t0.5\t0.25", "5 tab-separated columns where six are needed")]
    [InlineData("1 [bad] bad 0.5 0.25 0.125", "1 tab-separated columns")]
    [InlineData("1\t[bad]\tbad\t0,5\t0.25\t0.125", "the cell of [bad] is not three decimal numbers")]
    [InlineData("1\t[bad]\tbad\t0.5\t\t0.125", "the cell of [bad] is not three decimal numbers")]
    [InlineData("1\t[bad]\tbad\tNaN\t0.25\t0.125", "the cell of [bad] is not three decimal numbers")]
    [InlineData("1\t[bad]\tbad\t0.9\t0.25\t0.125", "is not inside the atlas")]
    [InlineData("1\t[bad]\tbad\t0.5\t0.25\t0", "is not inside the atlas")]
    [InlineData("1\t[bad]\tbad\t-0.5\t0.25\t0.125", "is not inside the atlas")]
    [InlineData("1\tbad\tbad\t0.5\t0.25\t0.125", "\"bad\" is not a code")]
    [InlineData("1\t[b d]\tbad\t0.5\t0.25\t0.125", "\"[b d]\" is not a code")]
    [InlineData("1\t[ab] \tbad\t0.5\t0.25\t0.125", "\"[ab] \" is not a code")]
    [InlineData("1\t[ab]\tagain\t0\t0\t0.5", "[ab] is already in the table")]
    public void A_line_that_cannot_be_read_is_skipped_with_its_reason_and_the_rest_is_kept(string bad, string reason)
    {
        var index = new Dictionary<string, EmojiInfo>();
        var problems = EmojiTable.Read($"header\n1\t[ab]\tab\t0.5\t0.25\t0.125\n{bad}\n3\t[cd]\tcd\t0\t0\t0.25", index);
        var problem = Assert.Single(problems);
        Assert.StartsWith("line 3: ", problem);
        Assert.Contains(reason, problem);
        Assert.EndsWith("; the line is skipped", problem);
        Assert.Equal(new[] { "[ab]", "[cd]" }, index.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(0.5f, index["[ab]"].x);   // a repeated code keeps its first cell
    }

    [Fact]
    public void A_table_of_only_a_header_or_nothing_has_no_entries()
    {
        var index = new Dictionary<string, EmojiInfo>();
        Assert.Empty(EmojiTable.Read("", index));
        // A well-formed entry in first place is still consumed as the header.
        Assert.Empty(EmojiTable.Read("1\t[ab]\tab\t0.5\t0.25\t0.125", index));   // that line is the header
        Assert.Empty(index);
    }
}
