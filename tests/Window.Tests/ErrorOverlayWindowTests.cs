// The error overlay as a player meets it in the real window: which game stopped and the way back, the
// details only on demand, each button used with a real click, and the hall back afterwards.
using LuaFramework;

namespace Window.Tests;

public sealed class ErrorOverlayWindowTests
{
    private readonly HallWindow _hall = HallWindow.Shared;

    private string? Current() => _hall.Lua("return require('hall.lobby').Current()") as string;

    [Fact]
    public void A_player_sees_which_game_stopped_opens_the_details_copies_them_and_goes_back()
    {
        _hall.BackToLobby();
        _hall.Click("tile_dice");
        _hall.Until(() => _hall.Lua("return require('hall.lobby').Current()") as string == "dice", "dice did not open");
        _hall.UntilSettled();
        // The error is reported as the host reports one a module raises: its text names the module's file.
        const string error = "games/dice/lua/dice/game.lua:21: the die fell off the table\nstack traceback:\n\tgames/dice/lua/dice/game.lua:21: in function 'roll'";
        _hall.Do(() => ScriptErrors.Report(error));
        _hall.Until(() => _hall.Read(() => ErrorOverlay.IsShown), "the overlay did not come up");

        var shot = _hall.Screenshot("error-overlay");
        Assert.Equal("Dice stopped because of an error", _hall.Read(() => SceneSearch.Find("ErrorOverlay/panel/heading")!.GetComponent<Engine.UI.Text>()!.Content));
        Assert.False(_hall.Read(() => ErrorOverlay.DetailsShown), "a player's overlay opened with the details");
        Assert.False(_hall.Exists("ErrorOverlay/panel/message"));
        var card = _hall.RectOf("ErrorOverlay/panel");
        var bar = _hall.RectOf("dice/bar");
        Assert.True(card.Y >= bar.Y + bar.Height, $"the card {card} covers the game's bar {bar}");
        Assert.True(shot.Colours(card.X, card.Y, card.Width, card.Height) > 8, $"the card is blank on {shot.Path}");
        // The way back stands right of Details, at the card's bottom right.
        var back = _hall.RectOf("ErrorOverlay/panel/back");
        var details = _hall.RectOf("ErrorOverlay/panel/details");
        Assert.True(back.X > details.X && back.X + back.Width > card.X + card.Width * 3 / 4, $"back {back}, details {details}, card {card}");

        _hall.Click("ErrorOverlay/panel/details");
        _hall.Until(() => _hall.Read(() => ErrorOverlay.DetailsShown), "Details did not open the details");
        _hall.Screenshot("error-overlay-details");
        Assert.Contains("the die fell off the table", _hall.Read(() => SceneSearch.Find("ErrorOverlay/panel/message")!.GetComponent<Engine.UI.Text>()!.Content));
        _hall.Click("ErrorOverlay/panel/copy");
        _hall.Until(() => _hall.Read(() => Engine.Clipboard.Text) == error, "Copy did not copy the details");

        _hall.Click("ErrorOverlay/panel/back");
        _hall.Until(() => !_hall.Read(() => ErrorOverlay.IsShown) && _hall.Lua("return require('hall.lobby').Current()") == null, "Back did not return to the hall");
        _hall.UntilSettled();
        Assert.Null(Current());
        Assert.True(_hall.Exists("tile_dice"));
    }
}
