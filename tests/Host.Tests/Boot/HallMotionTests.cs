// The sample content's motion as a player sees it, frame by frame: the lobby's tiles ease in, buttons pulse,
// the settings panel slides in and fades out, the memory game's cards flip over, the tapper's field shakes on a
// miss; and all of it comes to rest exactly where it started, however the frames fall.
using Engine;

namespace Host.Tests.Boot;

public sealed class HallMotionTests : IDisposable
{
    private readonly HallFixture _hall = new("tapper", "memory");

    public HallMotionTests() => _hall.Boot();

    public void Dispose() => _hall.Dispose();

    private PlacementNode Node(string path) => (_hall.Ui.Find(path) ?? throw new InvalidOperationException("no " + path)).Node;

    // Steps frames of uneven length (a frame rate that varies) for `seconds` and collects what `read` sees after each.
    private List<float> WatchFor(float seconds, Func<float> read)
    {
        double end = EngineTime.UnscaledTimeAsDouble + seconds;
        var seen = new List<float>();
        float[] deltas = { 1f / 60, 1f / 24, 1f / 90, 1f / 30 };
        for (int i = 0; EngineTime.UnscaledTimeAsDouble < end; i++)
        {
            _hall.Loop.Step(deltas[i % deltas.Length]);
            seen.Add(read());
        }
        return seen;
    }

    private void Enter(string module)
    {
        _hall.Lua($"require('hall.lobby').Open('{module}')");
        _hall.Until(() => _hall.Lua("return require('hall.lobby').Current()") as string == module, module + " did not open");
        _hall.Settle();
    }

    [Fact]
    public void The_tiles_ease_in_when_the_lobby_comes_back_and_rest_at_full_size()
    {
        Assert.Equal(Vector3.One, Node("tile_tapper").LocalScale);
        var rest = _hall.Ui.ScreenRect(_hall.Ui.Find("tile_memory")!);
        Enter("memory");
        _hall.Lua("require('hall.lobby').Back()");
        // The lobby is built anew once the hall's scene is back; from its first frame the tiles come in.
        Assert.True(_hall.Loop.StepUntil(() => _hall.Ui.Find("tile_memory") != null, 300, 1f / 60), "the lobby did not come back");
        var scales = WatchFor(1f, () => Node("tile_memory").LocalScale.x);
        Assert.True(scales[0] < 0.9f, $"the tile came back at {scales[0]}");
        Assert.Contains(scales, s => s > 1f);                 // it overshoots a little and settles
        Assert.Equal(1f, scales[^1]);
        Assert.Equal(rest, _hall.Ui.ScreenRect(_hall.Ui.Find("tile_memory")!));
    }

    [Fact]
    public void A_button_pulses_when_pressed_and_the_settings_panel_slides_in_and_fades_out()
    {
        var button = Node("titlebar/settings");
        _hall.Ui.Click("titlebar/settings");
        while (!_hall.Ui.Idle) _hall.Frames(1);
        RectNode? box = null;
        var heights = new List<float>();
        var scales = WatchFor(0.6f, () =>
        {
            box ??= (RectNode)Node("settings/box");
            heights.Add(box.AnchoredPosition.y);
            return button.LocalScale.x;
        });
        Assert.True(scales.Min() < 0.95f, "the button did not dip");
        Assert.Equal(1f, scales[^1]);
        Assert.True(heights[0] < heights[^1] - 10, $"the panel started at {heights[0]}, its place is {heights[^1]}");
        Assert.Equal(heights[^1], heights[^2]);

        _hall.Ui.Click("box/done");
        while (!_hall.Ui.Idle) _hall.Frames(1);
        Assert.NotNull(_hall.Ui.Find("hall/settings"));         // fading, and taking no clicks any more
        var under = Engine.EventSystems.EventSystem.Current!.Raycast(new Vector2(640, 360)).SceneObject;
        Assert.DoesNotContain("settings", under == null ? "" : LuaFramework.UiDriver.PathOf(under));
        _hall.Settle();
        _hall.Frames(1);
        Assert.Null(_hall.Ui.Find("hall/settings"));
    }

    [Fact]
    public void A_memory_card_flips_over_about_its_middle_and_shows_its_face_when_flat_again()
    {
        Enter("memory");
        var card = _hall.Ui.Find("card1")!;
        var rect = _hall.Ui.ScreenRect(card);
        _hall.Lua("require('memory.game').Turn(1)");
        var widths = WatchFor(0.5f, () => card.Node.LocalScale.x);
        Assert.True(widths.Min() < 0.5f, "the card did not turn towards its edge");
        Assert.Equal(1f, widths[^1]);
        Assert.Equal(rect, _hall.Ui.ScreenRect(card));
        var face = (string)_hall.Lua("local c = require('memory.game').State().cards[1] return 'face_' .. c.face")!;
        Assert.Equal(face, card.GetComponent<Engine.UI.Image>()!.Sprite!.Name);
    }

    [Fact]
    public void The_tapper_field_shakes_on_a_miss_and_comes_back_to_rest()
    {
        Enter("tapper");
        _hall.Lua("require('tapper.game').Start()");
        var field = Node("tapper/field");
        var rest = field.LocalPosition;
        _hall.Lua("require('tapper.game').Miss()");
        var away = WatchFor(0.6f, () => Vector3.Distance(field.LocalPosition, rest));
        Assert.True(away.Max() >= 3, "the field did not shake");
        Assert.Equal(rest, field.LocalPosition);
    }
}
