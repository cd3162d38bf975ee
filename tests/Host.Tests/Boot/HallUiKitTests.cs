// The hall's use of the UI kit, played headless: a long press on a tile explains the game instead of
// opening it, the invite panel shows the link as a QR code, a memory card turns when flicked, the
// tapper's target is charged by the star flying through it (a 2D trigger of the physics step), and the
// layout keeps the whole hall on a window of another shape.
using Engine;
using Engine.UI;
using LuaFramework;

namespace Host.Tests.Boot;

/// <summary>
/// Each test boots a fresh HallFixture and checks the outcome in the scene's components or in the
/// state the Lua modules report. Where the gesture itself matters, the press, the moves and the
/// release are queued as separate input steps and then played; plain clicks go through the UI
/// driver. Games are opened by their tile and waited for, since their objects appear only after the
/// scene change. One test stands apart: it feeds the same emoji table to the host's reader and the
/// hall's Lua reader and compares them.
/// </summary>
public sealed class HallUiKitTests
{
    /// <summary>
    /// ScreenRect counts y from the top while the mouse position counts it from the bottom, so y is
    /// flipped: in a window 720 high, a rectangle at y 100 and 40 high has its centre at 600.
    /// </summary>
    private static Vector2 Centre(HallFixture hall, string path)
    {
        var r = hall.Ui.ScreenRect(hall.Ui.Find(path)!);
        return new Vector2(r.x + r.width / 2, Screen.Height - (r.y + r.height / 2));
    }

    private string? Current(HallFixture hall) => hall.Lua("return require('hall.lobby').Current()") as string;

    [Fact]
    public void The_halls_emoji_table_takes_the_lines_the_host_takes_and_no_others()
    {
        // Most lines probe one rule each. Refused are a malformed number, hex (which Lua's
        // tonumber would accept), a cell outside the sheet (0.9 + 0.25 is more than 1), a zero
        // size, a negative position, a missing column, and codes without brackets or with a dash.
        // Exponents, a bare ".25", padding, a plus sign and a trailing carriage return are
        // allowed, and a repeated code is listed once.
        string[] lines =
        [
            "number\tcode\tname\tx\ty\tsize",
            "1\t[ok]\tfine\t0\t0\t0.25",
            "2\t[dots]\tthree points\t1.2.3\t0\t0.25",
            "3\t[hex]\thex\t0x0\t0\t0.25",
            "4\t[exp]\texponent\t5e-1\t0\t.25",
            "5\t[space]\tpadded\t 0.5 \t0\t0.25",
            "6\t[out]\toutside\t0.9\t0\t0.25",
            "7\t[zero]\tno size\t0\t0\t0",
            "8\t[ok]\tagain\t0.5\t0.5\t0.25",
            "9\tsmile\tno brackets\t0\t0\t0.25",
            "10\t[tab]\tfive columns\t0\t0",
            "11\t[sign]\tplus\t+0.25\t0\t0.25\r",
            "12\t[neg]\tminus\t-0.25\t0\t0.25",
            "",
            "13\t[a-b]\tdash\t0\t0\t0.25",
        ];
        string text = string.Join("\n", lines);
        var index = new Dictionary<string, EmojiInfo>();
        EmojiTable.Read(text, index);
        using var hall = new HallFixture();
        hall.Boot();
        // Passed as a global rather than pasted into the script, so tabs and the carriage return
        // reach the Lua reader unchanged.
        LuaManager.inst.lua!["emojiText"] = text;
        var codes = (string)hall.Lua("local codes = require('hall.ui').readEmojiTable(emojiText) return table.concat(codes, ' ')")!;
        // Joining the codes makes their order count too. The fixed list below then catches a
        // mistake that both readers share.
        Assert.Equal(string.Join(' ', index.Keys), codes);
        Assert.Equal(["[ok]", "[exp]", "[space]", "[sign]"], index.Keys);
    }

    [Fact]
    public void A_long_press_on_a_tile_shows_what_the_game_is_and_does_not_open_it()
    {
        using var hall = new HallFixture("dice");
        hall.Boot();
        var at = Centre(hall, "tile_dice");
        // Only the press is queued, so the button stays down over the following frames until the
        // release further on.
        hall.Input.Then(() => { InputState.MousePosition = at; InputState.Press(KeyCode.Mouse0); });
        hall.Play();
        var icon = hall.Ui.Find("tile_dice/icon")!;
        Assert.True(icon.Node.LocalScale.x < 1, "the icon sinks while pressed");
        hall.Frames(25);
        hall.Input.Then(() => InputState.Release(KeyCode.Mouse0));
        hall.Play();
        Assert.Equal(Vector3.One, icon.Node.LocalScale);
        // Letting go after a long press must not count as a click, or the game would open now.
        Assert.Null(Current(hall));
        Assert.StartsWith("Dice: ", hall.Ui.TextOf("toast/panel/text"));
        hall.Frames(90);
        Assert.Null(hall.Ui.Find("toast/panel/text"));
    }

    [Fact]
    public void The_invite_panel_shows_the_invite_link_as_a_QR_code()
    {
        using var hall = new HallFixture("dice");
        hall.Boot();
        hall.Ui.Click("invite");
        hall.Play();
        var qr = hall.Ui.Find("invite_panel/card/qr")!.GetComponent<Image>()!;
        // A sprite with a texture 256 pixels wide shows that the code was really drawn into the
        // image.
        Assert.Equal(256, qr.Sprite!.Texture.Width);
        var link = (string)hall.Lua("return require('hall.share').Link('Ann B')")!;
        // Both values are percent-encoded: the colon before the port becomes %3A and the space in
        // the name %20.
        Assert.Equal("https://pelmora.example/invite?server=127.0.0.1%3A9&from=Ann%20B", link);
        hall.Ui.Click("invite_panel/card/close");
        hall.Play();
        Assert.Null(hall.Ui.Find("invite_panel"));
    }

    [Fact]
    public void A_memory_card_turns_over_when_flicked()
    {
        using var hall = new HallFixture("memory");
        hall.Boot();
        hall.Ui.Click("tile_memory");
        hall.Play();
        hall.Until(() => hall.Ui.Find("card1") != null, "memory did not open");
        hall.Frames(2);
        var at = Centre(hall, "card1");
        hall.Input.Then(() => { InputState.MousePosition = at; InputState.Press(KeyCode.Mouse0); });
        // The pointer travels 40 pixels sideways and only 5 upwards over two steps before the
        // release, which makes this a flick and not a click.
        hall.Input.Then(() => InputState.MousePosition = at + new Vector2(20, 0));
        hall.Input.Then(() => InputState.MousePosition = at + new Vector2(40, 5));
        hall.Input.Then(() => InputState.Release(KeyCode.Mouse0));
        hall.Play();
        Assert.Equal(true, hall.Lua("return require('memory.game').State().cards[1].up"));
        // A single card turned up does not yet count as a move.
        Assert.Equal(0.0, (double)hall.Lua("return require('memory.game').State().moves")!);
        Assert.Equal(Vector3.Zero, hall.Ui.Find("card1")!.Node.LocalEulerAngles);
    }

    [Fact]
    public void The_star_flying_through_the_target_charges_it_through_a_trigger_contact()
    {
        using var hall = new HallFixture("tapper");
        hall.Boot();
        hall.Ui.Click("tile_tapper");
        hall.Play();
        hall.Until(() => hall.Ui.Find("tapper/play") != null, "tapper did not open");
        hall.Lua("require('tapper.game').Start()");
        hall.Frames(2);
        var target = hall.Ui.Find("field/target")!;
        // The star is a sibling of the target, so it is reached through their common parent; that
        // also lets one anchored position be copied to the other below.
        var bonus = target.Node.Parent!.Find("bonus")!.SceneObject;
        // Without a handler here the contact would never reach the game's script.
        Assert.NotNull(target.GetComponent<CollisionTriggerUtility>()!.onTriggerEnter2D);
        // Put the star over the target; the next fixed step reports the overlap.
        bonus.SetActive(true);
        ((RectNode)bonus.Node).AnchoredPosition = ((RectNode)target.Node).AnchoredPosition;
        hall.Frames(3);
        Assert.Equal(new Color(1, 220 / 255f, 90 / 255f, 1), target.GetComponent<Image>()!.Color);
        hall.Lua("require('tapper.game').Hit()");
        // The hit on the charged target brings the score to 2.
        Assert.Equal(2.0, (double)hall.Lua("return require('tapper.game').State().score")!);
    }

    /// <summary>
    /// A very wide window, one close to square and an upright one, so that width and height each
    /// get their turn at being the scarce side.
    /// </summary>
    [Theory]
    [InlineData(1800, 700)]
    [InlineData(1000, 800)]
    [InlineData(720, 1280)]
    public void On_a_window_of_another_shape_the_hall_stays_whole_and_its_backdrop_covers_the_window(int w, int h)
    {
        using var hall = new HallFixture("dice");
        hall.Boot();
        hall.Input.Resize(w, h);
        hall.Frames(2);
        foreach (var path in new[] { "hall/titlebar", "tile_dice", "chat", "status" })
        {
            // These parts must lie wholly inside the window, with half a pixel allowed for
            // rounding. The backdrop's check below runs the other way: it has to reach every edge.
            var r = hall.Ui.ScreenRect(hall.Ui.Find(path)!);
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.x + r.width <= w + 0.5f && r.y + r.height <= h + 0.5f, $"{path} is cut at {w} x {h}: {r}");
        }
        // The sky is a gradient drawn at the window's resolution: it covers the window exactly, whatever its shape.
        var backdrop = hall.Ui.ScreenRect(hall.Ui.Find("hall/background")!);
        Assert.True(backdrop.x <= 0.5f && backdrop.y <= 0.5f && backdrop.x + backdrop.width >= w - 0.5f && backdrop.y + backdrop.height >= h - 0.5f, $"the backdrop leaves a gap at {w} x {h}: {backdrop}");
    }
}
