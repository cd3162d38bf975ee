// The sound seam: audio sources keep their own state and timing and tell the device what to
// play. A device that cannot make sound (no hardware, headless) simply plays nothing.
namespace Engine.Audio;

public interface IAudioDevice
{
    /// <summary>Starts a voice of <paramref name="clip"/> at <paramref name="volume"/> (0 to 1) from <paramref name="offset"/> seconds; 0 when nothing plays.</summary>
    int Play(AudioClip clip, float volume, bool loop, float offset);
    /// <summary>Stops a voice; unknown or finished voices are ignored.</summary>
    void Stop(int voice);
    /// <summary>Changes a voice's volume.</summary>
    void SetVolume(int voice, float volume);
    /// <summary>Pauses or resumes a voice.</summary>
    void SetPaused(int voice, bool paused);
    /// <summary>Once per frame: restarts looping voices and frees finished ones.</summary>
    void Update();
}
