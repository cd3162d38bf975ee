// ./pelmora new game NAME: the template makes a working module that the lobby shows, whose own headless
// test passes, and that the settings list; a name that cannot be a module's is refused with nothing written.
using LuaFramework;
using Pelmora.Tools.NewGame;

namespace Host.Tests.Boot;

/// <summary>
/// The first test makes a module in the fixture's content folder and then takes it through the hall
/// as a player would meet it; the second checks that a refused name leaves that folder alone.
/// </summary>
public sealed class NewGameTests
{
    [Fact]
    public void A_game_made_from_the_template_shows_in_the_lobby_and_its_own_test_passes()
    {
        using var hall = new HallFixture("dice");
        // The quotes in the title must survive being written to the new files; the tile's text
        // further down has to show them unchanged.
        var made = NewGameCommand.Make(hall.Content, "space_dash", "Space \"Dash\"");

        Assert.Equal(["lua/space_dash/game.lua", "module.json", "tests/flow.lua", "ui/icon.png"], made);
        var settings = BuildSettings.Parse(File.ReadAllText(Path.Combine(hall.Content, "settings.json")));
        // The new module goes at the end of the list, after those already there.
        Assert.Equal("space_dash", settings.InPackGameName[^1]);

        // The module is registered before the boot, since the lobby's tiles are checked straight
        // after it.
        hall.AddExisting("space_dash");
        hall.Boot();
        Assert.Equal("Space \"Dash\"", hall.Ui.TextOf("tile_space_dash/title"));
        Assert.Equal(0, hall.RunScript(Path.Combine(hall.Content, "games", "space_dash", "tests", "flow.lua")));
        // The script must also leave the game again, so that the hall is back in front with no
        // script errors.
        Assert.Null(hall.Lua("return require('hall.lobby').Current()"));
        Assert.Equal(0, ScriptErrors.Count);
    }

    /// <summary>
    /// Each case is stopped by a different rule: the form of the name, a reserved name, and a
    /// module already in the fixture.
    /// </summary>
    [Theory]
    [InlineData("Space", "is not a module name")]
    [InlineData("hall", "the hall's own name")]
    [InlineData("dice", "exists already")]
    public void A_name_that_cannot_be_a_new_module_is_refused_and_nothing_changes(string name, string message)
    {
        using var hall = new HallFixture("dice");
        string settings = File.ReadAllText(Path.Combine(hall.Content, "settings.json"));
        // The settings text and the game folders are captured before the call, so that a half-made
        // module would show as a difference.
        var games = Directory.GetDirectories(Path.Combine(hall.Content, "games"));

        var error = Assert.Throws<NewGameException>(() => NewGameCommand.Make(hall.Content, name, "X"));
        Assert.Contains(message, error.Message);
        Assert.Equal(settings, File.ReadAllText(Path.Combine(hall.Content, "settings.json")));
        Assert.Equal(games, Directory.GetDirectories(Path.Combine(hall.Content, "games")));
    }
}
