// The sample hall as a player uses it, headless with scripted pointer input: a click on a game's tile
// opens the game, the back key returns to the hall and unloads the game's bundles.
using Engine;
using LuaFramework;

namespace Host.Tests.Boot;

public sealed class SampleHallTests
{
    [Theory]
    [InlineData("tapper", "tapper_ui")]
    [InlineData("memory", "memory_ui")]
    [InlineData("dice", "dice_ui")]
    public void A_tile_opens_its_game_and_the_back_key_returns(string module, string bundle)
    {
        using var hall = new HallFixture("tapper", "memory", "dice");
        hall.Boot();
        string? Current() => hall.Lua("return require('hall.lobby').Current()") as string;
        Assert.Equal(1280, Screen.Width);
        Assert.Null(Current());

        hall.Ui.Click("tile_" + module);
        hall.Play();
        hall.Until(() => Current() != null, "the game did not open");
        Assert.Equal(module, Current());
        Assert.Contains(bundle, PelmoraFrame_ResourceManager.GameBundles.Keys);
        Assert.NotNull(hall.Ui.Find(module + "/bar/back"));

        hall.Ui.Key(KeyCode.Escape);
        hall.Play();
        Assert.Null(Current());
        Assert.Empty(PelmoraFrame_ResourceManager.GameBundles);
        Assert.Null(hall.Ui.Find(module + "/bar/back"));
    }
}
