// The hall's committed emoji atlas and table (made by content/art/emoji.py): every entry reads, and every
// cell is a separate, drawn square of the atlas.
using Engine;
using Host.Tests.Boot;

namespace Host.Tests.Emoji;

public class EmojiAtlasTests
{
    [Fact]
    public void The_hall_table_names_at_least_32_drawn_cells_of_its_atlas()
    {
        var folder = Path.Combine(RepoRoot.Path, "content", "hall", "ui");
        var index = new Dictionary<string, EmojiInfo>();
        Assert.Empty(EmojiTable.Read(File.ReadAllText(Path.Combine(folder, "emoji_table.txt")), index));
        Assert.True(index.Count >= 32, $"{index.Count} emoji");
        Assert.Contains("[smile]", index.Keys);
        var atlas = Texture.Decode("emoji", File.ReadAllBytes(Path.Combine(folder, "emoji_atlas.png")))!;
        Assert.Equal(atlas.Width, atlas.Height);   // one size serves both axes of a cell
        var taken = new HashSet<(int, int)>();
        foreach (var (code, cell) in index)
        {
            int x0 = (int)MathF.Round(cell.x * atlas.Width), y0 = (int)MathF.Round(cell.y * atlas.Height);
            int size = (int)MathF.Round(cell.size * atlas.Width);
            Assert.True(taken.Add((x0, y0)), $"{code} shares its cell");
            int drawn = 0;
            for (int y = y0; y < y0 + size; y++)
                for (int x = x0; x < x0 + size; x++)
                    if (atlas.GetPixel(x, y).a > 0.5f) drawn++;
            Assert.True(drawn > size * size / 10, $"{code}'s cell is nearly empty");
        }
    }
}
