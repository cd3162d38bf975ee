// The lobby in the real window at each size a player may give it: the window resized through the X server,
// the lobby laid out again, the title bar spanning the width, the chat down the right edge and the grid in
// the room beside it, each screen saved and checked for what must be on it; and no size below the minimum.
using Host.Tests.Boot;

namespace Window.Tests;

public sealed class WindowSizeTests
{
    private readonly HallWindow _hall = HallWindow.Shared;

    private (int W, int H) WindowSize() => _hall.Read(() => (Engine.Screen.Width, Engine.Screen.Height));

    private void ResizeTo(int w, int h)
    {
        _hall.Input.Resize(w, h);
        _hall.Until(() => WindowSize() == (w, h), $"the window did not become {w} x {h}");
        float s = Math.Min(w / 1280f, h / 720f);
        string room = $"{Math.Round(w / s)} x {Math.Round(h / s)}";
        _hall.Until(() => _hall.Lua("return require('hall.lobby').LayoutSize()") as string == room,
            $"the lobby was not laid out for {room}");
        _hall.UntilSettled();
    }

    [Theory]
    [MemberData(nameof(WindowSizes.Checked), MemberType = typeof(WindowSizes))]
    public void At_each_size_the_bar_spans_the_window_and_the_lobby_uses_the_room(int w, int h)
    {
        _hall.BackToLobby();
        try
        {
            ResizeTo(w, h);
            float s = Math.Min(w / 1280f, h / 720f);
            var shot = _hall.Screenshot($"lobby-{w}x{h}");
            Assert.Equal((w, h), (shot.Width, shot.Height));

            var bar = _hall.RectOf("hall/titlebar");
            Assert.InRange(bar.X, 24 * s - 2, 24 * s + 2);
            Assert.InRange(bar.X + bar.Width, w - 24 * s - 2, w - 24 * s + 2);
            var chat = _hall.RectOf("hall/chat");
            Assert.InRange(chat.X + chat.Width, w - 24 * s - 2, w - 24 * s + 2);
            Assert.InRange(chat.Y + chat.Height, h - 24 * s - 2, h - 24 * s + 2);
            var grid = _hall.RectOf("hall/games");
            Assert.True(grid.X + grid.Width <= chat.X && chat.X - (grid.X + grid.Width) < 80 * s, $"the grid {grid} does not reach the chat {chat}");

            // What the player sees there: the bar's ends, its middle, each tile and the chat are drawn, not left blank.
            foreach (var part in new[] { "hall/titlebar/brand", "hall/titlebar/avatar", "hall/titlebar/connection", "tile_tapper", "tile_memory", "tile_dice", "hall/chat/send" })
            {
                var (x, y, pw, ph) = _hall.RectOf(part);
                Assert.True(shot.Colours(x, y, pw, ph) > 8, $"{part} shows nothing at ({x}, {y}, {pw}x{ph}) on {shot.Path}");
            }
            // The bar is drawn to the window's right edge: its right end differs from the sky beside it.
            Assert.NotEqual(shot.Pixel(w - 2, bar.Y + bar.Height / 2), shot.Pixel(bar.X + bar.Width - 6, bar.Y + bar.Height / 2));

            // A tile of the lobby laid out again opens its game with a real quick click, and Escape leaves it.
            _hall.Click("tile_dice");
            _hall.Until(() => _hall.Lua("return require('hall.lobby').Current()") as string == "dice", "dice did not open");
            _hall.UntilSettled();
            _hall.Screenshot($"dice-{w}x{h}");
            _hall.Input.Key("Escape");
            _hall.Until(() => _hall.Lua("return require('hall.lobby').Current()") == null, "Escape did not leave dice");
            _hall.UntilSettled();
        }
        finally
        {
            _hall.BackToLobby();
            ResizeTo(HallWindow.Width, HallWindow.Height);
        }
    }

    [Fact]
    public void The_window_does_not_get_smaller_than_its_minimum()
    {
        _hall.BackToLobby();
        try
        {
            _hall.Input.Resize(600, 360);
            _hall.Until(() => WindowSize() == (800, 450), $"the window stayed at {WindowSize()}");
            _hall.Input.Resize(1000, 300);
            _hall.Until(() => WindowSize() == (1000, 450), $"the window stayed at {WindowSize()}");
        }
        finally
        {
            _hall.BackToLobby();
            ResizeTo(HallWindow.Width, HallWindow.Height);
        }
    }
}
