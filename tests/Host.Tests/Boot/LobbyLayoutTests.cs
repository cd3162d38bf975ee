// The lobby lays itself out for the window it is in: at every size from the smallest the window allows, the
// title bar spans the width, the chat runs down the right edge to the bottom, and the grid and the status
// line take the room left of the chat; a window that changes size gets the layout again, and what the
// player was writing stays.
using Engine;

namespace Host.Tests.Boot;

public sealed class LobbyLayoutTests
{
    private const float Near = 1.5f;

    [Theory]
    [MemberData(nameof(WindowSizes.Checked), MemberType = typeof(WindowSizes))]
    public void At_every_size_the_bar_spans_the_width_and_the_grid_and_the_chat_use_the_room(int w, int h)
    {
        using var hall = new HallFixture("tapper", "memory", "dice");
        hall.Boot();
        hall.Lua("require('hall.online').SetField('half a line')");
        hall.Input.Resize(w, h);
        float s = Scale(w, h);
        string room = $"{Math.Round(w / s)} x {Math.Round(h / s)}";
        hall.Until(() => hall.Lua("return require('hall.lobby').LayoutSize()") as string == room, $"the lobby was not laid out for {room}");
        hall.Frames(1);
        hall.Settle();

        var bar = Rect(hall, "hall/titlebar");
        Assert.Equal(24 * s, bar.x, Near);
        Assert.Equal(w - 24 * s, bar.x + bar.width, Near);

        var chat = Rect(hall, "hall/chat");
        Assert.Equal(w - 24 * s, chat.x + chat.width, Near);
        Assert.Equal(h - 24 * s, chat.y + chat.height, Near);
        Assert.True(chat.y >= bar.y + bar.height, "the chat runs under the bar");

        var grid = Rect(hall, "hall/games");
        Assert.True(grid.x + grid.width <= chat.x, $"the grid {grid} runs under the chat {chat}");
        Assert.True(chat.x - (grid.x + grid.width) < 80 * s, $"the grid {grid} leaves room beside the chat {chat}");
        var status = Rect(hall, "hall/status");
        Assert.True(status.y >= grid.y + grid.height && status.y + status.height <= h + Near, $"the status line {status} is not under the grid {grid}");

        foreach (var path in new[] { "tile_tapper", "tile_memory", "tile_dice", "hall/invite", "hall/titlebar/avatar", "hall/titlebar/settings", "hall/chat/send" })
        {
            var r = Rect(hall, path);
            Assert.True(r.x >= -Near && r.y >= -Near && r.x + r.width <= w + Near && r.y + r.height <= h + Near, $"{path} is cut at {w} x {h}: {r}");
        }
        Assert.Equal("half a line", hall.Lua("return require('hall.online').State().field"));

        // The lobby laid out again works as the first one did.
        hall.Ui.Click("tile_dice");
        hall.Play();
        hall.Until(() => hall.Lua("return require('hall.lobby').Current()") is "dice", "the tile did not open its game");
    }

    private static float Scale(int w, int h) => Math.Min(w / 1280f, h / 720f);

    private static Rect Rect(HallFixture hall, string path) =>
        hall.Ui.ScreenRect(hall.Ui.Find(path) ?? throw new InvalidOperationException("no " + path + " on the screen"));
}
