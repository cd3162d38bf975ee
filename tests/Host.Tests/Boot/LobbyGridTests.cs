// The lobby's grid for any number of modules: every tile lies whole inside the room left of the chat and
// inside the screen, rows wrap, and rows past the visible two are reached with the wheel, whole.
using Engine;

namespace Host.Tests.Boot;

public sealed class LobbyGridTests
{
    private static Rect Inset(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    private static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x && inner.y >= outer.y && inner.x + inner.width <= outer.x + outer.width && inner.y + inner.height <= outer.y + outer.height;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(9, 3)]
    public void Every_tile_is_whole_on_screen_or_a_wheel_turn_away(int count, int rows)
    {
        using var hall = new HallFixture();
        for (int i = 1; i <= count; i++) hall.AddModule($"game{i}", $"Game {i}");
        hall.Boot();

        var view = hall.Ui.ScreenRect(hall.Ui.Find("hall/games")!);
        var chat = hall.Ui.ScreenRect(hall.Ui.Find("chat")!);
        Assert.True(view.x >= 0 && view.x + view.width <= chat.x, $"the grid {view} overlaps the chat {chat}");

        Rect Tile(int i) => hall.Ui.ScreenRect(hall.Ui.Find($"tile_game{i}")!);
        var tops = Enumerable.Range(1, count).Select(i => Tile(i).y).Distinct().ToList();
        Assert.Equal(rows, tops.Count);
        // At rest the first two rows show whole and nothing shows cut at the view's edge.
        for (int i = 1; i <= count; i++)
        {
            var tile = Tile(i);
            bool shown = Inside(tile, Inset(view, 0.5f));
            Assert.True(shown || tile.y >= view.y + view.height, $"tile {i} at {tile} is cut by the view {view}");
            Assert.True(shown == (tile.y < tops.Order().Take(2).Max() + 1), $"tile {i} at {tile} should show in the first two rows");
        }
        Assert.Equal("Game 1", hall.Ui.TextOf("tile_game1/title"));

        if (rows <= 2) return;
        hall.Ui.Wheel("hall/games", 5);
        hall.Play();
        Assert.True(Inside(Tile(count), Inset(view, 0.5f)), $"the last tile {Tile(count)} does not show whole after scrolling in {view}");
        hall.Ui.Click($"tile_game{count}");
        hall.Play();
        hall.Until(() => hall.Lua("return require('hall.lobby').Current()") as string == $"game{count}", "the last tile did not open its game");
    }

    [Fact]
    public void A_module_without_a_manifest_shows_its_name_and_the_log_says_where_to_describe_it()
    {
        using var hall = new HallFixture();
        hall.AddModule("plain", "Plain");
        File.Delete(Path.Combine(hall.Content, "games", "plain", "module.json"));
        hall.Boot();

        Assert.Equal("plain", hall.Ui.TextOf("tile_plain/title"));
        Assert.Contains(hall.Lines(LogType.Warning), l => l.Contains("plain has none") && l.Contains("games/plain/module.json"));
    }
}
