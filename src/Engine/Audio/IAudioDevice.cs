// The sound seam: audio sources keep their own state and timing and tell the device what to
// play. A device that cannot make sound (no hardware, headless) simply plays nothing.
namespace Engine.Audio;

public interface IAudioDevice
{
    /// Starts a voice of `clip` at `volume` (0 to 1) from `offset` seconds; 0 when nothing plays.
    int Play(AudioClip clip, float volume, bool loop, float offset);
    /// Stops a voice; unknown or finished voices are ignored.
    void Stop(int voice);
    /// Changes a voice's volume.
    void SetVolume(int voice, float volume);
    /// Pauses or resumes a voice.
    void SetPaused(int voice, bool paused);
    /// Once per frame: restarts looping voices and frees finished ones.
    void Update();
}

/// The silent device: every call succeeds and nothing is heard.
public sealed class NullAudioDevice : IAudioDevice
{
    public int Play(AudioClip clip, float volume, bool loop, float offset) => 0;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPaused(int voice, bool paused) { }
    public void Update() { }
}

/// The device the running engine plays through; backends replace the silent one.
public static class AudioSystem
{
    /// Current device.
    public static IAudioDevice Device { get; set; } = new NullAudioDevice();
}
