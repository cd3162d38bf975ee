// What a player and a developer see when a module's script fails: the error overlay over the game with the
// message and the Lua traceback in content paths, one log entry, and the way back to the hall (Esc or the
// overlay's button) however the module failed.
using Engine;
using LuaFramework;

namespace Host.Tests.Boot;

/// <summary>
/// Boots a sample hall whose only module is a made-up game with a Lua script that fails on
/// entering, on loading, in a frame listener or in a click, and checks what the overlay, the log
/// and the hall show afterwards. HallWith builds and boots that hall, Enter clicks the module's
/// tile, and Current asks the Lua lobby which module is open. Input is queued through the hall's
/// driver, so a Play must follow each click or key before its effect can be checked. The last test
/// uses the dice game instead and covers lookups that warn rather than raise.
/// </summary>
public sealed class ErrorOverlayTests
{
    /// <summary>
    /// The order matters: AddModule writes a working game.lua, Write replaces it with the test's
    /// script, and Boot packs the content, so a script written later would not reach the booted
    /// hall.
    /// </summary>
    private static HallFixture HallWith(string gameLua)
    {
        var hall = new HallFixture();
        hall.AddModule("broken", "Broken Game");
        hall.Write("games/broken/lua/broken/game.lua", gameLua);
        hall.Boot();
        return hall;
    }

    /// <summary>
    /// Gives null while the hall itself is showing, because the lobby's nil fails the cast to
    /// string.
    /// </summary>
    private static string? Current(HallFixture hall) => hall.Lua("return require('hall.lobby').Current()") as string;

    /// <summary>
    /// Waits for the lobby to name a module, not for its Enter function to succeed: a module that
    /// raised on entering still counts as current until the player goes back.
    /// </summary>
    private static void Enter(HallFixture hall)
    {
        hall.Ui.Click("tile_broken");
        hall.Play();
        hall.Until(() => Current(hall) != null, "the module was not entered");
    }

    /// <summary>
    /// The cases fail at different points: an error raised in Enter, a require that fails while the
    /// file is loading, an index of a nil local, and a nil type handed to a host method. Line
    /// numbers count from the start of the chunk, so the error call after two line breaks is
    /// reported at game.lua:3. In the last case the type is argument #2 because the colon call
    /// passes ctx.root as the first.
    /// </summary>
    [Theory]
    [InlineData("return { Enter = function(ctx)\n  ctx.ui.gameFrame(ctx, 'Broken')\n  error('no dice today')\nend }\n",
        "games/broken/lua/broken/game.lua:3: no dice today")]
    [InlineData("local helper = require('broken.missing')\nreturn { Enter = function() end }\n",
        "module 'broken.missing' not found")]
    [InlineData("return { Enter = function(ctx)\n  local t = nil\n  return t.field\nend }\n",
        "games/broken/lua/broken/game.lua:3: attempt to index local 't' (a nil value)")]
    [InlineData("return { Enter = function(ctx)\n  ctx.root:AddComponent(reflection.findtype('Engine.UI.Imag'))\nend }\n",
        "games/broken/lua/broken/game.lua:2: bad argument #2 to 'Engine.SceneObject.AddComponent' (the type is nil; reflection.findtype gives nil for a type name it does not know")]
    public void A_module_that_fails_to_enter_shows_the_overlay_and_Esc_returns_to_the_hall(string gameLua, string message)
    {
        using var hall = HallWith(gameLua);
        Enter(hall);

        Assert.True(ErrorOverlay.IsShown, "no overlay");
        Assert.Contains(message, ErrorOverlay.Text);
        Assert.Contains("stack traceback:", ErrorOverlay.Text);
        // This is how .NET stack frames begin, so the overlay must carry the Lua traceback without
        // the host's own frames.
        Assert.DoesNotContain("   at ", ErrorOverlay.Text);
        Assert.Equal("Broken Game stopped because of an error", hall.Ui.TextOf("ErrorOverlay/panel/heading"));
        // Both log types are joined before counting, so a failure logged once as an exception and
        // again as an error would fail here.
        Assert.Single(hall.Lines(LogType.Exception).Concat(hall.Lines(LogType.Error)), l => l.Contains(message));

        hall.Ui.Key(KeyCode.Escape);
        hall.Play();
        Assert.False(ErrorOverlay.IsShown);
        Assert.Null(Current(hall));
        // Going back must also unload the failed module's bundles, not merely hide the overlay.
        Assert.Empty(PelmoraFrame_ResourceManager.GameBundles);
        Assert.NotNull(hall.Ui.Find("tile_broken"));
    }

    /// <summary>
    /// The script adds two update listeners: the first raises in each frame, the second counts
    /// frames. That shows both that repeats are folded into one report and that one broken listener
    /// does not stop the next. The boom button is never clicked here.
    /// </summary>
    [Fact]
    public void An_error_at_play_shows_once_however_often_it_repeats_and_the_back_button_leaves()
    {
        using var hall = HallWith("""
            local frames = 0
            return {
              Enter = function(ctx)
                ctx.ui.gameFrame(ctx, 'Broken')
                ctx.ui.button(ctx.root, 'boom', 100, 200, 200, 80, nil, nil, function() error('the button broke') end, 'Boom')
                UpdateEvent:Add(function() error('every frame') end)
                UpdateEvent:Add(function() frames = frames + 1 end)
              end,
              Frames = function() return frames end,
            }
            """);
        Enter(hall);
        hall.Frames(10);

        Assert.True(ErrorOverlay.IsShown);
        Assert.True(ErrorOverlay.Text.Contains("games/broken/lua/broken/game.lua:6: every frame"), ErrorOverlay.Text);
        Assert.Single(hall.Lines(LogType.Error).Concat(hall.Lines(LogType.Exception)), l => l.Contains("every frame"));
        // The listener behind the broken one still runs every frame.
        Assert.True((double)hall.Lua("return require('broken.game').Frames()")! >= 10);

        // The details have to be opened first, since the copy button exists only while they are
        // shown.
        hall.Ui.Click("ErrorOverlay/panel/details");
        hall.Play();
        hall.Ui.Click("ErrorOverlay/panel/copy");
        hall.Play();
        Assert.Contains("every frame", Clipboard.Text);

        hall.Ui.Click("ErrorOverlay/panel/back");
        hall.Play();
        Assert.Null(Current(hall));
        Assert.False(ErrorOverlay.IsShown);
    }

    /// <summary>
    /// Here Enter succeeds, so the overlay must be absent until the click runs the raising function
    /// on the script's third line.
    /// </summary>
    [Fact]
    public void A_listener_that_raises_on_a_click_shows_the_overlay_over_the_running_game()
    {
        using var hall = HallWith("""
            return { Enter = function(ctx)
              ctx.ui.gameFrame(ctx, 'Broken')
              ctx.ui.button(ctx.root, 'boom', 100, 200, 200, 80, nil, nil, function() error('the button broke') end, 'Boom')
            end }
            """);
        Enter(hall);
        Assert.False(ErrorOverlay.IsShown);

        hall.Ui.Click("broken/boom");
        hall.Play();
        Assert.Contains("games/broken/lua/broken/game.lua:3: the button broke", ErrorOverlay.Text);
        // The overlay takes the clicks: the game below cannot be clicked while it is up.
        Assert.Throws<InvalidOperationException>(() => hall.Ui.Click("broken/boom"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_sees_which_game_stopped_and_the_way_back_and_the_details_open_on_demand_or_at_once(bool detailsAtOnce)
    {
        // The flag is static and outlives the hall, so it is set before the module fails and put
        // back in the finally block, even when an assertion throws; otherwise later tests would
        // start with open details.
        ErrorOverlay.DetailsAtOnce = detailsAtOnce;
        try
        {
            using var hall = HallWith("return { Enter = function(ctx)\n  ctx.ui.gameFrame(ctx, 'Broken')\n  error('no dice today')\nend }\n");
            Enter(hall);
            Assert.Equal(detailsAtOnce, ErrorOverlay.DetailsShown);
            Assert.Equal("Broken Game stopped because of an error", hall.Ui.TextOf("ErrorOverlay/panel/heading"));
            Assert.Equal("Back to the hall", hall.Ui.TextOf("ErrorOverlay/panel/back/caption"));
            Assert.Equal(detailsAtOnce, hall.Ui.Find("ErrorOverlay/panel/message") != null);
            Assert.Equal(detailsAtOnce, hall.Ui.Find("ErrorOverlay/panel/copy") != null);
            Assert.Equal(detailsAtOnce ? "Hide details" : "Details", hall.Ui.TextOf("ErrorOverlay/panel/details/caption"));

            // With detailsAtOnce false the click opens the details; with true they are already
            // open and the same click would hide them. Both cases then share the checks below.
            if (!detailsAtOnce)
            {
                hall.Ui.Click("ErrorOverlay/panel/details");
                hall.Play();
            }
            Assert.True(ErrorOverlay.DetailsShown);
            Assert.Contains("games/broken/lua/broken/game.lua:3: no dice today", hall.Ui.TextOf("ErrorOverlay/panel/message"));
            Assert.Contains("stack traceback:", hall.Ui.TextOf("ErrorOverlay/panel/message"));
            hall.Ui.Click("ErrorOverlay/panel/copy");
            hall.Play();
            Assert.Contains("no dice today", Clipboard.Text);
            Assert.Equal("Copied", hall.Ui.TextOf("ErrorOverlay/panel/copy/caption"));

            // The card stays clear of the bar at the top, where the hall's and the games' titles are.
            var card = hall.Ui.ScreenRect(hall.Ui.Find("ErrorOverlay/panel")!);
            var bar = hall.Ui.ScreenRect(hall.Ui.Find("broken/bar")!);
            // Screen y grows downwards here: a bar at y 0 with height 80 needs a card whose y is
            // at least 80.
            Assert.True(card.y >= bar.y + bar.height, $"the card {card} covers the bar {bar}");

            hall.Ui.Click("ErrorOverlay/panel/back");
            hall.Play();
            Assert.False(ErrorOverlay.IsShown);
            Assert.Null(Current(hall));
        }
        finally { ErrorOverlay.DetailsAtOnce = false; }
    }

    /// <summary>
    /// The cases are a misspelled type, an asset missing from a loaded bundle, a misspelled bundle
    /// name, and the hall's Lua bundle, which is not found as an asset bundle; that last case
    /// expects no particular suggestion.
    /// </summary>
    [Theory]
    [InlineData("return reflection.findtype('Engine.UI.Imag')", "reflection.findtype: no type is named \"Engine.UI.Imag\" (closest: Engine.UI.Image")]
    [InlineData("return LuaFramework.ResourceManager.LoadAssetSprite('dice_ui', 'face_7')", "ASSET missing: \"face_7\" is not in bundle dice_ui (closest: face_1, face_2, face_3)")]
    [InlineData("return LuaFramework.ResourceManager.LoadAssetSprite('dice_iu', 'face_1')", "ASSET bundle-not-loaded: no bundle \"dice_iu\" is loaded for the asset \"face_1\" (closest: dice_ui)")]
    [InlineData("return LuaFramework.ResourceManager.LoadAssetSprite('hall_lua', 'main')", "ASSET bundle-not-loaded: no bundle \"hall_lua\"")]
    public void A_name_that_finds_nothing_gives_nil_and_one_warning_with_the_closest_names(string lookup, string warning)
    {
        using var hall = new HallFixture("dice");
        hall.Boot();
        hall.Ui.Click("tile_dice");
        hall.Play();
        // The sprite cases need dice_ui loaded: the suggestions face_1 to face_3 and dice_ui
        // itself come from what is loaded at the time of the lookup.
        hall.Until(() => PelmoraFrame_ResourceManager.GameBundles.ContainsKey("dice_ui"), "dice did not load");

        // The same lookup runs twice, and the single warning below proves that the repeat is not
        // logged again.
        Assert.Null(hall.Lua(lookup));
        Assert.Null(hall.Lua(lookup));
        Assert.Single(hall.Lines(LogType.Warning), l => l.Contains(warning));
    }
}
