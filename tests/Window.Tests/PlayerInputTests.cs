// A player's quick clicks, keys, drags and typing, sent as real X input to the hall's window: every one of
// them must reach the hall, however briefly the button or key was down.
namespace Window.Tests;

/// <summary>
/// Drives one shared hall window through whole player journeys. Each test goes back to the lobby,
/// sends input by way of HallWindow or its XInput, and then polls with Until for the effect in the
/// Lua state, the scene or a screenshot. Input calls return before the hall has acted on them, so a
/// wait must come before any step that depends on the result. Enter and Leave are used as a pair
/// around a game, and UntilSettled lets the screen come to rest before the next click or
/// measurement.
/// </summary>
public sealed class PlayerInputTests
{
    private readonly HallWindow _hall = HallWindow.Shared;

    /// <summary>
    /// The cast turns anything but a Lua string into null, and Leave takes null to mean that no
    /// game is open.
    /// </summary>
    private string? Playing() => _hall.Lua("return require('hall.lobby').Current()") as string;

    /// <summary>
    /// The module name gives both the tile and the game's scene path: "dice" clicks tile_dice and
    /// waits for dice/bar/back. That wait comes first because Current is read only once, without
    /// polling.
    /// </summary>
    private void Enter(string module, bool held = false)
    {
        if (held) HeldClick("tile_" + module);
        else _hall.Click("tile_" + module);
        _hall.Until(() => _hall.Exists(module + "/bar/back"), $"a {(held ? "held" : "quick")} click on tile_{module} did not enter {module}");
        Assert.Equal(module, Playing());
        _hall.UntilSettled();
    }

    /// <summary>
    /// Call this only with the module open. With its back button already absent, the wait would
    /// pass at once and prove nothing about Escape.
    /// </summary>
    private void Leave(string module)
    {
        _hall.Input.Key("Escape");
        _hall.Until(() => !_hall.Exists(module + "/bar/back"), $"a quick Escape did not leave {module}");
        _hall.UntilSettled();
        Assert.Null(Playing());
    }

    [Theory]
    [InlineData("dice")]
    [InlineData("memory")]
    [InlineData("tapper")]
    public void A_quick_click_enters_a_game_and_a_quick_Escape_leaves_it(string module)
    {
        _hall.BackToLobby();
        Enter(module);
        var shot = _hall.Screenshot("game-" + module);
        Assert.True(shot.Colours() > 30, $"{module} looks blank: {shot.Path}");
        var (x, y, w, h) = _hall.RectOf(module + "/bar/back");
        // Shot counts a flat fill as one colour, so more than 3 within the button's rectangle
        // means something is drawn there.
        Assert.True(shot.Colours(x, y, w, h) > 3, $"{module}'s way back shows nothing: {shot.Path}");
        Leave(module);
    }

    [Theory]
    [InlineData("drag")]
    [InlineData("press")]
    [InlineData("slow drag")]
    public void After_a_volume_slider_was_touched_a_tile_still_enters_its_game(string touch)
    {
        _hall.BackToLobby();
        // A low starting volume keeps the later wait for 60 or more from being met by a value left
        // from before.
        _hall.Lua("require('hall.sound').SetMusic(10)");
        _hall.Click("titlebar/settings");
        _hall.Until(() => _hall.Exists("settings/box/music"), "Sound did not open the settings");
        _hall.UntilSettled();
        var (x, y, w, h) = _hall.RectOf("settings/box/music");
        switch (touch)
        {
            // With w = 200 both drags run from x + 50 to x + 150. This one is a single xdotool
            // call, while SlowDrag spreads its moves over frames.
            case "drag": _hall.Input.Drag((x + w / 4, y + h / 2), (x + w * 3 / 4, y + h / 2)); break;
            case "press": _hall.Input.Click(x + w / 3, y + h / 2); break;
            default: SlowDrag((x + w / 4, y + h / 2), (x + w * 3 / 4, y + h / 2)); break;
        }
        // The press lands only a third of the way along the slider, so the threshold of 60 applies
        // just to the drags, which end at three quarters.
        if (touch != "press")
            _hall.Until(() => Convert.ToDouble(_hall.Lua("return require('hall.sound').Music()")) >= 60, $"the {touch} did not take the music volume to where it ended");
        _hall.Screenshot("settings-" + touch.Replace(' ', '-'));
        _hall.Click("settings/box/done");
        _hall.Until(() => !_hall.Exists("hall/settings"), "Done did not close the settings");
        _hall.UntilSettled();
        Enter("memory");
        Leave("memory");
        Enter("dice", held: true);
        Leave("dice");
    }

    // A press held over a few frames before the release, as a slow hand clicks.
    private void HeldClick(string path)
    {
        _hall.Until(() => _hall.Exists(path), $"{path} did not appear");
        var (x, y) = _hall.CentreOf(path);
        _hall.Input.Press(x, y);
        // Counts frames to keep press and release apart, where HeldClick.On waits for the hall's
        // own button state.
        for (int i = 0; i < 3; i++) _hall.NextFrame();
        _hall.Input.Release();
    }

    // A drag a frame at a time, the button held between frames, as a hand moves.
    private void SlowDrag((int X, int Y) from, (int X, int Y) to)
    {
        _hall.Input.Press(from.X, from.Y);
        // Gives the press a frame of its own at the starting point, before the pointer moves.
        _hall.NextFrame();
        for (int i = 1; i <= 6; i++)
        {
            // Multiplying before the integer division keeps the steps even: from 50 to 150 gives
            // 66, 83, 100, 116, 133, 150. The last step lands exactly on the target; i / 6 worked
            // out first would be 0 until then.
            _hall.Input.MoveTo(from.X + (to.X - from.X) * i / 6, from.Y + (to.Y - from.Y) * i / 6);
            _hall.NextFrame();
        }
        _hall.Input.Release();
        _hall.NextFrame();
    }

    [Fact]
    public void Text_typed_into_the_chat_is_sent_with_Return()
    {
        _hall.BackToLobby();
        _hall.Until(() => _hall.Lua("return require('hall.online').State().status") as string == "online", "the hall did not come online");
        _hall.Click("chat/field");
        // The field must have the focus before typing starts, or the keystrokes would not go into
        // it.
        _hall.Until(() => _hall.Read(() => LuaFramework.SceneSearch.Find("chat/field")!.GetComponent<Engine.UI.InputField>()!.IsFocused),
            "a click on the chat field did not give it the focus");
        // The process id tells this line from one that another run left in the chat.
        string line = $"quick brown fox {Environment.ProcessId}";
        _hall.Input.Type(line);
        _hall.Until(() => _hall.Lua("return require('hall.online').State().field") as string == line, "the typed text did not reach the field");
        _hall.Screenshot("chat-typed");
        _hall.Input.Key("Return");
        // The doubled backslash passes \n on for Lua to read as a line break. A result that is not
        // a string counts as no match, so polling goes on.
        _hall.Until(() => (_hall.Lua("return table.concat(require('hall.online').State().lines, '\\n')") as string ?? "").Contains(line),
            "the line did not come back from the server into the chat");
        Assert.Equal("", _hall.Lua("return require('hall.online').State().field"));
    }

    [Fact]
    public void A_line_longer_than_the_chat_field_stays_on_one_line_with_the_caret_inside_the_field()
    {
        _hall.BackToLobby();
        _hall.Click("chat/field");
        _hall.Until(() => _hall.Read(() => LuaFramework.SceneSearch.Find("chat/field")!.GetComponent<Engine.UI.InputField>()!.IsFocused),
            "a click on the chat field did not give it the focus");
        string line = "a line much longer than the chat field is wide, typed in one go";
        _hall.Input.Type(line);
        _hall.Until(() => _hall.Lua("return require('hall.online').State().field") as string == line, "the typed text did not reach the field");
        // The full text has arrived by now, so the caret is measured at the end of the long line.
        _hall.Until(() => _hall.Exists("chat/field/Text/Caret"), "the caret did not show");
        var shot = _hall.Screenshot("chat-long-line");
        var field = _hall.RectOf("chat/field");
        var caret = _hall.RectOf("chat/field/Text/Caret");
        Assert.Equal(1, _hall.Read(() => LuaFramework.SceneSearch.Find("chat/field/Text")!.GetComponent<Engine.UI.Text>()!.CachedTextGenerator.Lines.Count));
        Assert.True(caret.X >= field.X && caret.X + caret.Width <= field.X + field.Width && caret.Y >= field.Y && caret.Y + caret.Height <= field.Y + field.Height,
            $"the caret {caret} is outside the field {field}: {shot.Path}");
        Assert.True(shot.Colours(field.X, field.Y, field.Width, field.Height) > 8, $"the field shows no text: {shot.Path}");
        _hall.Input.Key("Return");
        // An emptied field is the sign that the line was sent, and it leaves no typed text behind
        // in the shared hall.
        _hall.Until(() => _hall.Lua("return require('hall.online').State().field") as string == "", "Return did not send the line");
    }

    [Fact]
    public void Quick_wheel_steps_over_the_chat_each_scroll_it()
    {
        _hall.BackToLobby();
        _hall.Until(() => _hall.Lua("return require('hall.online').State().status") as string == "online", "the hall did not come online");
        _hall.Lua("local online = require('hall.online') for i = 1, 30 do online.Send('filler line ' .. i) end");
        // Waits for the last filler line, since lines still arriving could change the content's
        // position while it is measured.
        _hall.Until(() => (_hall.Lua("return table.concat(require('hall.online').State().lines, '\\n')") as string ?? "").Contains("filler line 30"),
            "the filler lines did not come back into the chat");
        _hall.UntilSettled();
        float Content() => _hall.Read(() => ((Engine.RectNode)LuaFramework.SceneSearch.Find("chat/viewport/content")!.Node).AnchoredPosition.y);
        var (x, y) = _hall.CentreOf("chat/viewport");
        float start = Content();
        _hall.Input.Wheel(x, y, 1);
        _hall.Until(() => Content() != start, "a wheel step did not scroll the chat");
        // One step's distance is measured here, not assumed, and serves as the unit for the
        // three-step check.
        float one = Math.Abs(Content() - start);
        float before = Content();
        _hall.Input.Wheel(x, y, 3);
        // Passes within one unit of three steps: if one is 20, a move between 59 and 61 will do.
        // Both turns go the same way, so the chat needs room for four steps in all.
        _hall.Until(() => Math.Abs(Math.Abs(Content() - before) - 3 * one) < 1, $"three quick wheel steps did not scroll three times one step ({one})");
    }

    [Fact]
    public void Quick_clicks_in_a_game_each_count()
    {
        _hall.BackToLobby();
        Enter("memory");
        // No wait separates the two clicks, so the move counter reaches 1 only if both cards
        // register.
        _hall.Click("memory/card1");
        _hall.Click("memory/card2");
        _hall.Until(() => _hall.Read(() => LuaFramework.SceneSearch.Find("memory/bar/moves")!.GetComponent<Engine.UI.Text>()!.Content) == "Moves 1",
            "two quick clicks on cards did not make a move");
        Leave("memory");

        Enter("dice");
        for (int roll = 1; roll <= 3; roll++)
        {
            _hall.Click("dice/roll");
            // Each roll must show in the count after the slash before the next click. A missing
            // label reads as empty text, which keeps the poll going instead of throwing.
            _hall.Until(() => _hall.Read(() => LuaFramework.SceneSearch.Find("dice/bar/sixes")?.GetComponent<Engine.UI.Text>()?.Content ?? "").EndsWith($"/ {roll}"),
                $"quick click {roll} on Roll did not roll");
        }
        Leave("dice");
    }
}
