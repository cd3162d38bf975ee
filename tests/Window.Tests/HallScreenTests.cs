// What the player sees of the hall in the real window, checked on screenshots.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Window.Tests;

/// <summary>
/// Takes screenshots of the sample hall and checks that its main parts are really drawn, by
/// counting the distinct colours inside each part's rectangle. All tests share one window, so each
/// starts from the lobby and has to leave the window as it found it; that is also why parallel runs
/// are switched off for the assembly.
/// </summary>
public sealed class HallScreenTests
{
    private readonly HallWindow _hall = HallWindow.Shared;

    [Fact]
    public void The_lobby_shows_its_title_bar_grid_and_chat()
    {
        _hall.BackToLobby();
        var shot = _hall.Screenshot("lobby");
        Assert.Equal((HallWindow.Width, HallWindow.Height), (shot.Width, shot.Height));
        // A blank or single-colour frame has very few colours, so the count tells a drawn lobby
        // from an empty one without comparing it to a stored picture.
        Assert.True(shot.Colours() > 50, $"the lobby looks blank ({shot.Colours()} colours): {shot.Path}");
        foreach (string part in new[] { "titlebar", "tile_dice", "chat" })
        {
            var (x, y, w, h) = _hall.RectOf(part);
            Assert.True(shot.Colours(x, y, w, h) > 8, $"{part} shows nothing at ({x}, {y}, {w}x{h}): {shot.Path}");
        }
    }

    /// <summary>
    /// One size is narrower and taller than the opening 1280x720, the other wider and shorter, so
    /// the layout is tried in both directions.
    /// </summary>
    [Theory]
    [InlineData(1000, 800)]
    [InlineData(1800, 700)]
    public void The_window_follows_a_resize_and_still_draws_the_lobby(int width, int height)
    {
        _hall.BackToLobby();
        try
        {
            _hall.ResizeTo(width, height);
            var shot = _hall.Screenshot($"lobby-{width}x{height}");
            Assert.Equal((width, height), (shot.Width, shot.Height));
            Assert.True(shot.Colours() > 50, $"the lobby looks blank at {width}x{height}: {shot.Path}");
            var (x, y, w, h) = _hall.RectOf("tile_dice");
            Assert.True(shot.Colours(x, y, w, h) > 8, $"tile_dice shows nothing at {width}x{height}: {shot.Path}");
        }
        finally { _hall.ResizeTo(HallWindow.Width, HallWindow.Height); }
    }

    [Fact]
    public void The_settings_panel_shows_its_sliders_over_the_dimmed_lobby()
    {
        _hall.BackToLobby();
        _hall.Click("titlebar/settings");
        _hall.Until(() => _hall.Exists("settings/box/done"), "Sound did not open the settings");
        _hall.UntilSettled();
        var shot = _hall.Screenshot("settings");
        foreach (string part in new[] { "settings/box/title", "settings/box/music", "settings/box/effects", "settings/box/done" })
        {
            var (x, y, w, h) = _hall.RectOf(part);
            Assert.True(shot.Colours(x, y, w, h) > 3, $"{part} shows nothing at ({x}, {y}, {w}x{h}): {shot.Path}");
        }
        // The panel is closed here so that it does not cover the lobby for the next test.
        _hall.Click("settings/box/done");
        _hall.Until(() => !_hall.Exists("hall/settings"), "Done did not close the settings");
        _hall.UntilSettled();
    }
}
