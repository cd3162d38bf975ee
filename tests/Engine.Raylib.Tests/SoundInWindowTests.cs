// The sound manager over raylib's mixer in the test window: what raylib is asked to play, at which volume,
// looping or not, from the hall's "sound" bundle and a module's own. ./pelmora test points ALSA at its null
// output, so the mixer runs for real on a machine without a sound card.
using Engine.Audio;
using Host.Tests.Boot;
using LuaFramework;
using S = LuaFramework.PelmoraFrame_SoundManager;

namespace Engine.Raylib.Tests;

public class SoundInWindowTests
{
    private static RaylibAudioDevice.VoiceState[] VoicesOf(RaylibAudioDevice device, string clip) =>
        device.Voices.Where(v => v.Clip.Name == clip).ToArray();

    [Fact]
    public void Music_and_effects_reach_raylib_at_their_volumes_and_the_music_loops_on() => TestWindow.Run((_, loop) =>
    {
        Assert.True(AudioSystem.Device is RaylibAudioDevice,
            "raylib has no audio device: run the tests through ./pelmora test, which gives ALSA a null output");
        var device = (RaylibAudioDevice)AudioSystem.Device;
        using var boot = new BootFixture();
        SoundContent.AddTo(boot);
        boot.Start(loop: loop);
        boot.RunUntilStarted();
        try
        {
            S.SetBackMusicVolume(0.5f);
            S.PlayBacksound("music", true);
            S.SetSoundVolume(0.8f);
            S.PlaySound("click", 0.5f);
            S.PlaySound("missing", 1);
            Assert.Null(S.PlayExtendSound("deal", 1));

            var music = Assert.Single(VoicesOf(device, "music"));
            Assert.Equal((0.5f, true, true), (music.Volume, music.Loop, music.Playing));
            var click = Assert.Single(VoicesOf(device, "click"));
            Assert.Equal((0.4f, false), (click.Volume, click.Loop));
            Assert.Equal(2, device.Voices.Count);

            S.SetBackMusicVolume(0.2f);
            Assert.Equal(0.2f, Assert.Single(VoicesOf(device, "music")).Volume);

            // The module's own bundle serves what "sound" lacks; its voice ends with the module's bundles.
            string? answer = null;
            PelmoraFrame_GameManager.LoadGameModule("cards", a => answer = a);
            loop.StepUntil(() => answer != null, 600);
            var deal = S.PlayExtendSound("deal", 0.3f)!;
            deal.Play();
            Assert.Equal(0.3f, Assert.Single(VoicesOf(device, "deal")).Volume);
            PelmoraFrame_GameManager.UnloadGameAssetBundles();
            loop.Step(1, 1f / 30);
            Assert.Empty(VoicesOf(device, "deal"));

            // The click ends; the music streams on past its one-second end, refilled beyond its first buffers
            // (three quarters of a second). The null output takes samples faster than real time, so count
            // what was streamed rather than time.
            double Streamed() => VoicesOf(device, "music").Single().StreamedSeconds;
            loop.StepUntil(() => VoicesOf(device, "click").Length == 0 && Streamed() > 1.0, 600);
            Assert.Empty(VoicesOf(device, "click"));
            Assert.True(Streamed() > 1.0, $"{Streamed()} s streamed");
            Assert.True(Assert.Single(VoicesOf(device, "music")).Playing);
        }
        finally
        {
            S.PlayBacksound("music", false);
        }
        Assert.Empty(device.Voices);
    });
}
