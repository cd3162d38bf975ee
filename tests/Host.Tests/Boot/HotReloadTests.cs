// A development run (run --dev): the Lua comes from the content folder, and a saved change reloads it. The
// module being played is left and entered again with its new code; the hall rebuilds itself in place; code
// that does not load leaves what runs as it was, with the error on screen.
using LuaFramework;

namespace Host.Tests.Boot;

public sealed class HotReloadTests
{
    private static void Edit(HallFixture hall, string relative, string from, string to)
    {
        string path = Path.Combine(hall.Content, relative);
        string text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    private static string? Current(HallFixture hall) => hall.Lua("return require('hall.lobby').Current()") as string;

    [Fact]
    public void A_changed_module_is_entered_again_with_its_new_code_and_the_banner_says_so()
    {
        using var hall = new HallFixture("dice");
        hall.Boot(dev: true);
        hall.Ui.Click("tile_dice");
        hall.Play();
        hall.Until(() => hall.Ui.Find("dice/result") != null, "dice did not open");
        Assert.Equal("Roll the die!", hall.Ui.TextOf("dice/result"));

        Edit(hall, "games/dice/lua/dice/game.lua", "\"Roll the die!\"", "\"Roll it again!\"");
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

        Edit(hall, "hall/lua/hall/lobby.lua", "ui.text(\"lobby.heading\")", "\"Pick one\"");
        hall.Until(() => hall.Ui.Find("hall/heading") != null && hall.Ui.TextOf("hall/heading") == "Pick one", "the hall did not rebuild with its new code");
        Assert.Equal("The hall was reloaded.", hall.Ui.TextOf("hall/status"));
        hall.Ui.Click("tile_dice");
        hall.Play();
        hall.Until(() => Current(hall) == "dice", "the reloaded hall does not open a game");

        Edit(hall, "hall/lua/hall/grid.lua", "local Grid = {}", "local Grid = {");
        hall.Until(() => ErrorOverlay.IsShown, "the broken hall showed no error");
        Assert.Contains("hall/lua/hall/grid.lua", ErrorOverlay.Text);
        hall.Ui.Key(Engine.KeyCode.Escape);
        hall.Play();
        hall.Until(() => hall.Ui.Find("tile_dice") != null, "the old hall is not there after the failed reload");
    }
}
