// Entering and leaving a game as scene changes, in the sample hall: the hall lives in the scene "hall" and a
// game in "game"; the screen is black when the scene is replaced and clears after; everything the game made
// goes with its scene, while the music, the Lua state and the hall's own state stay.
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Host.Tests.Boot;

public sealed class HallSceneTests : IDisposable
{
    private readonly RecordingAudioDevice _device = new();
    private readonly HallFixture _hall = new("dice");

    public HallSceneTests()
    {
        AudioSystem.Device = _device;
        // A game that leaves an object outside its root and keeps a frame listener, as careless games do.
        _hall.AddModule("messy", "Messy Game");
        _hall.Write("games/messy/lua/messy/game.lua", """
            local ticks = 0
            return {
              Enter = function(ctx)
                ctx.ui.gameFrame(ctx, 'Messy')
                Engine.SceneObject.New('stray', true)
                UpdateEvent:Add(function() ticks = ticks + 1 end)
              end,
              Ticks = function() return ticks end,
            }
            """);
        _hall.Boot();
    }

    public void Dispose()
    {
        AudioSystem.Device = new NullAudioDevice();
        _hall.Dispose();
    }

    private string? Current() => _hall.Lua("return require('hall.lobby').Current()") as string;
    private static Image? Shade => SceneObject.Find("fade/shade")?.GetComponent<Image>();

    // Frames until the scene change in progress has ended, each as (active scene, the shade's alpha).
    private List<(string Scene, float Alpha)> Watch()
    {
        var frames = new List<(string, float)>();
        _hall.Until(() =>
        {
            frames.Add((SceneLoader.ActiveScene.Name, Shade!.Color.a));
            return _hall.Lua("return require('hall.scenes').Busy()") is false;
        }, "the scene change did not end");
        return frames;
    }

    [Fact]
    public void A_connection_event_after_the_hall_labels_went_with_their_scene_touches_none_of_them()
    {
        // The labels are destroyed before the chat module hears it has left (a scene change under way); the retries
        // against the missing server still refresh its title. A destroyed object is not used: its text stays as it was
        // left, and a proxy the binding has let go of would be a script error.
        var labels = new[] { "connection", "coins" }.Select(n => Assert.IsType<SceneObject>(SceneObject.Find(n)).GetComponent<Text>()!).ToArray();
        foreach (var label in labels)
        {
            EngineObject.DestroyImmediate(label.SceneObject);
            label.Content = "gone";
        }
        int Attempts() => _hall.Lines(LogType.Error).Count(l => l.Contains("CLIENT connect-failed"));
        int before = Attempts();
        // The retries follow the loop's real clock, not the frames' game time.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (Attempts() < before + 1 && DateTime.UtcNow < until) _hall.Frames(1);
        Assert.True(Attempts() >= before + 1, "the client did not try again");
        // The script's trigger was queued on the pump with that line; a callback queued now runs after it.
        bool pumped = false;
        IO.UiLoop.Post(() => pumped = true);
        while (!pumped && DateTime.UtcNow < until) _hall.Frames(1);
        Assert.True(pumped, "the pump did not run");
        Assert.All(labels, label => Assert.Equal("gone", label.Content));
        Assert.DoesNotContain(_hall.Lines(LogType.Error).Concat(_hall.Lines(LogType.Exception)), l => l.Contains("SCRIPT") || l.Contains("SCRIPTNET"));
    }

    [Fact]
    public void A_game_is_entered_and_left_through_a_black_screen_and_its_objects_go_with_its_scene()
    {
        Assert.Equal("hall", SceneLoader.ActiveScene.Name);
        var music = Assert.Single(_device.Played, v => v.Clip == "music");

        _hall.Ui.Click("tile_messy");
        _hall.Until(() => _hall.Lua("return require('hall.scenes').Busy()") is true, "no scene change began");
        // While the hall fades out, the shade takes the clicks meant for it.
        Assert.Throws<InvalidOperationException>(() => _hall.Ui.Click("tile_dice"));
        var entering = Watch();
        Assert.Equal("messy", Current());
        Assert.Equal("game", _hall.Lua("return LuaFramework.SceneManager.GetCurSceneName()"));
        Assert.Null(_hall.Ui.Find("tile_dice"));
        Assert.NotNull(_hall.Ui.Find("messy/bar/back"));

        _hall.Lua("messyGame = require('messy.game')");
        _hall.Ui.Click("messy/bar/back");
        _hall.Until(() => _hall.Lua("return require('hall.scenes').Busy()") is true, "no scene change began");
        var leaving = Watch();
        Assert.Null(Current());
        Assert.Equal("hall", SceneLoader.ActiveScene.Name);
        Assert.NotNull(_hall.Ui.Find("tile_messy"));
        Assert.Null(SceneObject.Find("stray"));
        Assert.Null(SceneObject.Find("messy"));
        // Its scripts are dropped and its frame listener runs no more.
        Assert.Equal(true, _hall.Lua("return package.loaded['messy.game'] == nil"));
        object? ticks = _hall.Lua("return messyGame.Ticks()");
        _hall.Frames(5);
        Assert.Equal(ticks, _hall.Lua("return messyGame.Ticks()"));

        foreach (var (frames, from, to) in new[] { (entering, "hall", "game"), (leaving, "game", "hall") })
        {
            // The old scene is seen only until the screen is black, the new one only from then on, and it clears.
            int first = frames.FindIndex(f => f.Scene == to);
            Assert.True(first > 0, string.Join(" ", frames));
            Assert.All(frames[..first], f => Assert.Equal(from, f.Scene));
            Assert.All(frames[first..], f => Assert.Equal(to, f.Scene));
            Assert.Equal(1f, frames[first - 1].Alpha, 3);
            Assert.Equal(0f, frames[^1].Alpha, 3);
        }
        // The music played on through both changes: one voice, never stopped; each change whooshed once.
        Assert.Same(music, Assert.Single(_device.Played, v => v.Clip == "music"));
        Assert.False(music.Stopped);
        Assert.Equal(2, _device.Played.Count(v => v.Clip == "whoosh"));
    }

    [Fact]
    public void A_game_opened_while_one_is_left_opens_once_the_hall_is_back()
    {
        _hall.Lua("require('hall.lobby').Open('dice')");
        _hall.Until(() => Current() == "dice", "dice did not open");
        _hall.Play();

        // What a reload does: leave the game and open it again at once.
        _hall.Lua("local lobby = require('hall.lobby') lobby.Back() lobby.Open('dice')");
        _hall.Until(() => Current() == "dice", "dice did not open again");
        _hall.Play();
        Assert.NotNull(_hall.Ui.Find("dice/roll"));
        Assert.Contains("dice_ui", LuaFramework.PelmoraFrame_ResourceManager.GameBundles.Keys);
    }
}
