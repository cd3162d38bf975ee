// The smaller points of how the hall and its games look: backdrops drawn as gradients at the window's own
// resolution (no small image stretched), the avatar button saying what it is for, the dice showing no
// number before the first roll, the memory board centred, and the showcase refusing every full room alike.
using Engine;
using Engine.Rendering;
using Engine.UI;
using Pelmora.App.Showcase;

namespace Host.Tests.Boot;

/// <summary>
/// Every test but the last boots a HallFixture of its own with the modules it names, plays clicks,
/// keys and Lua into it, and reads the scene objects that result. A game is opened through its
/// lobby tile, so Enter works only after Boot and while the lobby is showing. The last test needs
/// no fixture: it runs the showcase command and inspects the scene that run leaves behind.
/// Rectangles are in window pixels with y counted downwards.
/// </summary>
public sealed class HallLookTests
{
    /// <summary>
    /// Null means that no game is open: Lua's nil fails the cast, and the tests take that as being
    /// back in the lobby.
    /// </summary>
    private static string? Current(HallFixture hall) => hall.Lua("return require('hall.lobby').Current()") as string;

    /// <summary>
    /// The game opens through a scene change that outlasts the click, so this waits until the lobby
    /// names the module as current.
    /// </summary>
    private static void Enter(HallFixture hall, string module)
    {
        hall.Ui.Click("tile_" + module);
        hall.Play();
        hall.Until(() => Current(hall) == module, module + " did not open");
    }

    // A backdrop drawn as a gradient over the whole window, with no image of its own to stretch.
    private static void AssertGradientBackdrop(HallFixture hall, string path)
    {
        var backdrop = hall.Ui.Find(path) ?? throw new InvalidOperationException("no " + path);
        Assert.NotNull(backdrop.GetComponent<VerticalGradient>());
        Assert.Null(backdrop.GetComponent<Image>());
        var r = hall.Ui.ScreenRect(backdrop);
        // The rectangle has to reach each edge to within half a pixel, which absorbs rounding of
        // the scaled layout; reaching past an edge is accepted.
        Assert.True(r.x <= 0.5f && r.y <= 0.5f && r.x + r.width >= Screen.Width - 0.5f && r.y + r.height >= Screen.Height - 0.5f, $"{path} does not cover the window: {r}");
    }

    [Fact]
    public void The_lobby_and_every_game_draw_their_backdrops_as_gradients_over_the_whole_window()
    {
        using var hall = new HallFixture("tapper", "memory", "dice");
        hall.Boot();
        hall.Input.Resize(1800, 700);
        // The layout keeps a height of 720 and takes its width from the window's shape: 720 * 1800
        // / 700 is 1851.4, hence 1851. Without this wait the rectangles could still be those of
        // the old size.
        hall.Until(() => hall.Lua("return require('hall.lobby').LayoutSize()") as string == "1851 x 720", "the lobby was not laid out again");
        hall.Frames(2);
        AssertGradientBackdrop(hall, "hall/background");
        // Its lights are drawn no larger than their art, except the glows, whose softness hides the stretch.
        foreach (var star in Enumerable.Range(1, 18).Select(i => hall.Ui.Find("hall/background/star" + i)!))
            Assert.True(hall.Ui.ScreenRect(star).width <= 32, UiDriverPath(star));
        // Each game is closed before the next is entered, because the tiles exist only while the
        // lobby is there.
        foreach (var module in new[] { "tapper", "memory", "dice" })
        {
            Enter(hall, module);
            AssertGradientBackdrop(hall, module + "/background");
            hall.Ui.Key(KeyCode.Escape);
            hall.Play();
            hall.Until(() => Current(hall) == null, module + " did not close");
        }
    }

    private static string UiDriverPath(SceneObject obj) => LuaFramework.UiDriver.PathOf(obj);

    [Fact]
    public void A_note_fades_out_after_a_few_seconds_and_a_new_one_replaces_the_last()
    {
        using var hall = new HallFixture();
        hall.Boot();
        // Both notes are raised in one chunk, so the second arrives while the first is still up.
        hall.Lua("local ui = require('hall.ui') ui.toast('first') ui.toast('second')");
        hall.Frames(2);
        Assert.Equal("second", hall.Ui.TextOf("toast/panel/text"));
        // Looks the text up afresh on each call and reads the tint, which is where the fade shows.
        float Opacity() => hall.Ui.Find("toast/panel/text")!.GetComponent<Text>()!.CurrentTint.a;
        float shown = Opacity();
        // After 2.6 seconds the note must be paler but still there, or the lookup in Opacity would
        // fail; half a second later its panel must be gone.
        hall.Loop.StepSeconds(2.6f);
        Assert.True(Opacity() < shown, "the note does not fade");
        hall.Loop.StepSeconds(0.5f);
        Assert.Null(hall.Ui.Find("toast/panel"));
    }

    [Fact]
    public void The_avatar_button_says_what_it_is_for()
    {
        using var hall = new HallFixture();
        hall.Boot();
        Assert.Equal("+", hall.Ui.TextOf("titlebar/avatar/hint/plus"));
        Assert.Equal("Photo", hall.Ui.TextOf("titlebar/avatar/hint/caption"));
    }

    [Fact]
    public void The_die_shows_no_number_before_its_first_roll()
    {
        using var hall = new HallFixture("dice");
        hall.Boot();
        Enter(hall, "dice");
        Assert.Equal("face_blank", hall.Ui.Find("dice/face")!.GetComponent<Image>()!.Sprite!.Name);
        hall.Ui.Click("dice/roll");
        hall.Play();
        // Lua numbers arrive as doubles, and a whole double prints without decimals, so a roll of
        // 4 gives "face_4".
        double rolled = (double)hall.Lua("return require('dice.game').State().last")!;
        Assert.Equal("face_" + rolled, hall.Ui.Find("dice/face")!.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void The_memory_board_and_its_column_sit_centred_under_the_bar()
    {
        using var hall = new HallFixture("memory");
        hall.Boot();
        Enter(hall, "memory");
        var first = hall.Ui.ScreenRect(hall.Ui.Find("memory/card1")!);
        var last = hall.Ui.ScreenRect(hall.Ui.Find("memory/card16")!);
        var banner = hall.Ui.ScreenRect(hall.Ui.Find("memory/banner")!);
        var bar = hall.Ui.ScreenRect(hall.Ui.Find("memory/bar")!);
        // Board and column are measured as one block: the left gap runs from the window to card 1,
        // the right gap from the banner's far edge to the window. They may differ by 2 pixels.
        float left = first.x, right = Screen.Width - (banner.x + banner.width);
        Assert.True(Math.Abs(left - right) <= 2, $"the board starts {left} from the left edge, its column ends {right} from the right one");
        // The space above starts at the bar's lower edge, not at the window's top. It must be
        // positive, so the bar does not overlap the cards, and within 24 pixels of the space below
        // card 16: 40 above and 60 below would pass.
        float above = first.y - (bar.y + bar.height), below = Screen.Height - (last.y + last.height);
        Assert.True(above > 0 && Math.Abs(above - below) <= 24, $"the board has {above} above it and {below} below it");
    }

    [Fact]
    public void In_the_showcase_every_full_room_and_only_a_full_one_refuses_to_be_joined()
    {
        Assert.Equal(0, ShowcaseCommand.Run(["--headless", "--frames", "2"]));
        // The driver only looks objects up here; no input is played through it.
        var ui = new LuaFramework.UiDriver(new ScriptedBackend().Steps);
        for (int n = 1; n <= 200; n++)
        {
            var room = $"Room {n:000}";
            var join = ui.Find(room + "/Join")!.GetComponent<Button>()!;
            // The room's own info text decides what is expected, so the button's state and its
            // caption are checked in both directions for all 200 rooms, "Room 001" to "Room 200".
            bool full = ui.TextOf(room + "/Info")!.StartsWith("4/4", StringComparison.Ordinal);
            Assert.Equal(!full, join.Interactable);
            Assert.Equal(full ? "Full" : "Join", join.GetComponentInChildren<Text>()!.Content);
        }
    }
}
