// The sample hall's sound as a player hears it, through a device that records what it is asked to play:
// the music from the start at the stored volume, a click on every button, the settings panel's two
// volumes kept for the next start, and each game's own effects from its sound bundle.
using Engine;
using Engine.Audio;
using LuaFramework;

namespace Host.Tests.Boot;

public sealed class HallSoundTests : IDisposable
{
    private readonly RecordingAudioDevice _device = new();
    private readonly HallFixture _hall = new("tapper", "memory", "dice");

    public HallSoundTests() => AudioSystem.Device = _device;

    public void Dispose()
    {
        AudioSystem.Device = new NullAudioDevice();
        _hall.Dispose();
    }

    private RecordingAudioDevice.Voice Music => _device.Played.Last(v => v.Clip == "music");

    private void Click(string path)
    {
        _hall.Ui.Click(path);
        _hall.Play();
    }

    [Fact]
    public void The_music_loops_from_the_start_and_every_button_clicks()
    {
        _hall.Boot();
        Assert.Equal((0.7f, true, false), (Music.Volume, Music.Loop, Music.Stopped));

        int before = _device.Played.Count;
        Click("titlebar/settings");
        Click("settings/box/done");
        Assert.Equal(["click", "click"], _device.ClipsSince(before));
        Assert.Equal(1f, _device.Played[^1].Volume);
        Assert.Single(_device.Played, v => v.Clip == "music");
    }

    [Fact]
    public void The_settings_panel_sets_both_volumes_and_the_next_start_keeps_them()
    {
        _hall.Boot();
        Click("titlebar/settings");
        // A press in the middle of a slider puts it at half.
        Click("box/music");
        Click("box/effects");
        Assert.Equal(0.5f, Music.Volume);
        Assert.Equal("50%", _hall.Ui.TextOf("box/music_percent"));
        Assert.Equal(("50", "50"), (StoredPreferences.GetString("sound.music"), StoredPreferences.GetString("sound.effects")));
        int before = _device.Played.Count;
        Click("box/done");
        Assert.Equal(0.5f, _device.Played[before].Volume);   // the done button's click, at the new effect volume
        Assert.Null(_hall.Ui.Find("settings/box"));

        _hall.Boot();
        Assert.Equal(0.5f, Music.Volume);
        Click("titlebar/settings");
        Assert.Equal(("50%", "50%"), (_hall.Ui.TextOf("box/music_percent"), _hall.Ui.TextOf("box/effects_percent")));
    }

    [Theory]
    [InlineData("memory", """
        local game = require("memory.game")
        local cards = game.State().cards
        local other = 2
        while cards[other].face == cards[1].face do other = other + 1 end
        game.Turn(1)
        game.Turn(other)
        """, null, new[] { "flip", "flip", "mismatch" })]
    [InlineData("tapper", "local game = require('tapper.game') game.Start() game.Hit()", null, new[] { "hit" })]
    [InlineData("dice", null, "roll", new[] { "roll" })]
    public void Each_game_plays_its_own_effects(string module, string? script, string? button, string[] clips)
    {
        _hall.Boot();
        Click("tile_" + module);
        _hall.Until(() => _hall.Ui.Find(module + "/bar/back") != null, "the game did not open");

        int before = _device.Played.Count;
        if (script != null) _hall.Lua(script);
        if (button != null) Click(button);
        Assert.Equal(clips, _device.ClipsSince(before).Take(clips.Length));
        Assert.Empty(_hall.Lines(LogType.Warning).Of(HostEvents.AssetMissing).Concat(_hall.Lines(LogType.Warning).Of(HostEvents.AssetBundleNotLoaded)));
    }
}
