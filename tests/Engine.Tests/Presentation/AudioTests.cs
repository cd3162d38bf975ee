/*
 * Checks that an audio source keeps its playing state, position and volume by the frame clock
 * alone, with no sound device. A test makes a source on a new scene object, gives it a silent clip
 * of known length, and steps the loop to move time on before reading the state back.
 */
using Engine.Audio;

namespace Engine.Tests.Presentation;

// No device: the silent one. Sources keep their state and timing on the frame clock.
public class AudioTests : PresentationTest
{
    private static AudioClip Clip(float seconds) => AudioClip.Create("tone", 1, 1000, new float[(int)(1000 * seconds)]);

    [Fact]
    public void Playing_state_and_position_follow_the_clip_length_without_a_device()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = Clip(0.5f);
        source.Play();
        Loop.StepSeconds(0.25f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 2);
        source.Pause();
        Loop.StepSeconds(1f);
        Assert.False(source.IsPlaying);
        source.UnPause();
        Assert.Equal(0.25f, source.Time, 2);
        // The pause held the position at 0.25, so 0.3 more reaches 0.55, past the clip's 0.5, and
        // playback ends by itself.
        Loop.StepSeconds(0.3f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_until_stopped()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = Clip(0.2f);
        source.Loop = true;
        source.Play();
        Loop.StepSeconds(1.1f);
        Assert.True(source.IsPlaying);
        // 1.1 seconds is five rounds of 0.2 plus 0.1 into the sixth.
        Assert.Equal(0.1f, source.Time, 1);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_play_alongside_and_odd_inputs_change_nothing()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Play();                        // no clip: nothing plays, nothing fails
        Assert.False(source.IsPlaying);
        source.PlayOneShot(Clip(0.3f), 0.5f);
        Assert.True(source.IsPlaying);
        source.Volume = 3;
        Assert.Equal(1, source.Volume);
        Loop.StepSeconds(0.4f);
        Assert.False(source.IsPlaying);
        // From here the test only requires that calls on a disabled source do not throw.
        source.Enabled = false;
        source.PlayOneShot(Clip(0.3f));
        source.Stop();
    }
}
