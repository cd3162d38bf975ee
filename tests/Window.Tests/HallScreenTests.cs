// What the player sees of the hall in the real window, checked on screenshots.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Window.Tests;

public sealed class HallScreenTests
{
    private readonly HallWindow _hall = HallWindow.Shared;

    [Fact]
    public void The_lobby_shows_its_title_bar_grid_and_chat()
    {
        _hall.BackToLobby();
        var shot = _hall.Screenshot("lobby");
        Assert.Equal((HallWindow.Width, HallWindow.Height), (shot.Width, shot.Height));
        Assert.True(shot.Colours() > 50, $"the lobby looks blank ({shot.Colours()} colours): {shot.Path}");
        foreach (string part in new[] { "titlebar", "tile_dice", "chat" })
        {
            var (x, y, w, h) = _hall.RectOf(part);
            Assert.True(shot.Colours(x, y, w, h) > 8, $"{part} shows nothing at ({x}, {y}, {w}x{h}): {shot.Path}");
        }
    }
}
