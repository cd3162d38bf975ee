// A development run (run --dev): the Lua comes from the content folder, and a saved change reloads it. The
// module being played is left and entered again with its new code; the hall rebuilds itself in place; code
// that does not load leaves what runs as it was, with the error on screen, until a reload that works takes
// it down.
using LuaFramework;

namespace Host.Tests.Boot;

/// <summary>
/// Each test boots a HallFixture with the dice module and dev: true, saves a change to a Lua file
/// in the fixture's content folder, and lets Until step the host until the expected state appears.
/// Outcomes are read from the scene, from the watcher's Banner and from ErrorOverlay. Object
/// identity tells a reload from none: dice/result is a new object once the module has been entered
/// again, and the very same one after a refused reload. Files written before Boot belong to the
/// starting content; those written after it are the changes to be noticed.
/// </summary>
public sealed class HotReloadTests
{
    /// <summary>
    /// Replaces all occurrences of the text. The check before the write makes a script whose
    /// wording has moved on fail here, rather than leave the file as it was and the test waiting
    /// for a reload with nothing new in it.
    /// </summary>
    private static void Edit(HallFixture hall, string relative, string from, string to)
    {
        string path = Path.Combine(hall.Content, relative);
        string text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    // Opens dice from the lobby; its result label, which a reload that happened would replace.
    private static Engine.SceneObject EnterDice(HallFixture hall)
    {
        hall.Ui.Click("tile_dice");
        hall.Play();
        hall.Until(() => hall.Ui.Find("dice/result") != null, "dice did not open");
        return hall.Ui.Find("dice/result")!;
    }

    /// <summary>
    /// A nil or non-text answer from Lua becomes null through the cast, so a comparison with "dice"
    /// is simply false while no game is open.
    /// </summary>
    private static string? Current(HallFixture hall) => hall.Lua("return require('hall.lobby').Current()") as string;

    [Fact]
    public void A_changed_module_is_entered_again_with_its_new_code_and_the_banner_says_so()
    {
        using var hall = new HallFixture("dice");
        hall.Boot(dev: true);
        EnterDice(hall);
        Assert.Equal("Roll the die!", hall.Ui.TextOf("dice/result"));

        // The quotes belong to the search text, so the Lua literal is swapped for another whole
        // literal and the script still compiles.
        Edit(hall, "games/dice/lua/dice/game.lua", "\"Roll the die!\"", "\"Roll it again!\"");
        // The label can be absent while the module is left and entered again, so it is looked up
        // before its text is read.
        hall.Until(() => hall.Ui.Find("dice/result") is { } r && hall.Ui.TextOf("dice/result") == "Roll it again!", "the module did not come back with its new code");
        Assert.Equal("Reloaded dice: game.lua", hall.Watcher!.Banner);
        Assert.Equal("dice", Current(hall));
        Assert.Equal(0, ScriptErrors.Count);
    }

    [Fact]
    public void A_changed_hall_rebuilds_in_place_and_a_broken_one_keeps_the_old_with_the_error_on_screen()
    {
        using var hall = new HallFixture("dice");
        hall.Boot(dev: true);

        // The table lookup gives way to a literal, so this heading can only come from the new
        // code.
        Edit(hall, "hall/lua/hall/lobby.lua", "ui.text(\"lobby.heading\")", "\"Pick one\"");
        hall.Until(() => hall.Ui.Find("hall/heading") != null && hall.Ui.TextOf("hall/heading") == "Pick one", "the hall did not rebuild with its new code");
        Assert.Equal("The hall was reloaded.", hall.Ui.TextOf("hall/status"));
        // Opening dice shows that the rebuilt tiles still respond, and it puts a module on screen
        // for the broken hall edit that follows.
        hall.Ui.Click("tile_dice");
        hall.Play();
        hall.Until(() => Current(hall) == "dice", "the reloaded hall does not open a game");

        // The table constructor loses its closing brace, which makes this a compile error and not
        // a failure at run time.
        Edit(hall, "hall/lua/hall/grid.lua", "local Grid = {}", "local Grid = {");
        hall.Until(() => ErrorOverlay.IsShown, "the broken hall showed no error");
        Assert.Contains("hall/lua/hall/grid.lua", ErrorOverlay.Text);
        Assert.Equal("Not reloaded: grid.lua does not compile", hall.Watcher!.Banner);
        // Dice is still being played at this point; Escape leads back to the hall, whose tile must
        // still be there although its newest source is broken.
        hall.Ui.Key(Engine.KeyCode.Escape);
        hall.Play();
        hall.Until(() => hall.Ui.Find("tile_dice") != null, "the old hall is not there after the failed reload");
    }

    [Fact]
    public void A_module_saved_with_a_syntax_error_keeps_running_and_its_fix_clears_the_error()
    {
        using var hall = new HallFixture("dice");
        hall.Boot(dev: true);
        var playing = EnterDice(hall);

        // The plus sign is left without a right operand, so the file cannot compile.
        Edit(hall, "games/dice/lua/dice/game.lua", "\"Roll the die!\"", "\"Roll the die!\" +");
        hall.Until(() => ErrorOverlay.IsShown, "the broken module showed no error");
        Assert.Equal("Not reloaded: game.lua does not compile", hall.Watcher!.Banner);
        // Named by its content path, as runtime errors are, and the game on screen is the one that was there.
        Assert.StartsWith("games/dice/lua/dice/game.lua:", ErrorOverlay.Text);
        Assert.DoesNotContain(hall.Content, ErrorOverlay.Text);
        Assert.Equal("Dice was not reloaded", hall.Ui.TextOf("ErrorOverlay/panel/heading"));
        // Thirty further frames give a late reload time to show itself before the identity check.
        hall.Frames(30);
        Assert.Same(playing, hall.Ui.Find("dice/result"));
        Assert.Equal("dice", Current(hall));

        // The search text includes the stray plus, so one save both mends the syntax and changes
        // the wording.
        Edit(hall, "games/dice/lua/dice/game.lua", "\"Roll the die!\" +", "\"Fixed!\"");
        hall.Until(() => hall.Ui.Find("dice/result") is { } r && r != playing && hall.Ui.TextOf("dice/result") == "Fixed!", "the fixed module did not come back");
        Assert.False(ErrorOverlay.IsShown);
        Assert.Equal("Reloaded dice: game.lua", hall.Watcher.Banner);
        Assert.Equal("dice", Current(hall));
    }

    [Fact]
    public void A_module_whose_new_code_fails_as_it_loads_keeps_running()
    {
        using var hall = new HallFixture("dice");
        hall.Boot(dev: true);
        var playing = EnterDice(hall);

        hall.Write("games/dice/lua/dice/game.lua", "error('not ready yet')\n" + File.ReadAllText(Path.Combine(hall.Content, "games/dice/lua/dice/game.lua")));
        hall.Until(() => ErrorOverlay.IsShown, "the failing module showed no error");
        Assert.Equal("Not reloaded: the new code of dice failed to load", hall.Watcher!.Banner);
        Assert.Contains("games/dice/lua/dice/game.lua:1: not ready yet", ErrorOverlay.Text);
        hall.Frames(30);
        Assert.Same(playing, hall.Ui.Find("dice/result"));
        Assert.Equal("dice", Current(hall));
        // Still one after thirty frames: the failed load is counted once and not again on each
        // frame.
        Assert.Equal(1, ScriptErrors.Count);
    }

    [Fact]
    public void A_good_reload_takes_down_the_error_the_module_had_raised()
    {
        using var hall = new HallFixture("dice");
        // This file loads without trouble and raises its error only from the update handler it
        // registers, so the overlay shows a run-time error of a module that is already playing.
        hall.Write("games/dice/lua/dice/broken.lua", "UpdateEvent:Add(function() error('dice broke at play') end)\nreturn {}\n");
        Edit(hall, "games/dice/lua/dice/game.lua", "local Game = {}", "local Game = {}\nrequire('dice.broken')");
        hall.Boot(dev: true);
        hall.Ui.Click("tile_dice");
        hall.Play();
        hall.Until(() => ErrorOverlay.IsShown && ErrorOverlay.Text.Contains("dice broke at play"), "the module's error did not show");
        var failing = hall.Ui.Find("dice/result");

        // Only the required file changes, not game.lua, yet dice as a whole must reload and the
        // banner must name broken.lua.
        hall.Write("games/dice/lua/dice/broken.lua", "return {}\n");
        hall.Until(() => !ErrorOverlay.IsShown, "the error stayed over the mended module");
        Assert.Equal("Reloaded dice: broken.lua", hall.Watcher!.Banner);
        // The overlay may go before dice is entered again, so the new label gets a wait of its
        // own.
        hall.Until(() => hall.Ui.Find("dice/result") is { } r && r != failing && Current(hall) == "dice", "dice did not come back");
        Assert.False(ErrorOverlay.IsShown);
    }
}
