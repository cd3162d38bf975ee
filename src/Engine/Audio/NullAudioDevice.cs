namespace Engine.Audio;

/// <summary>The silent device: every call succeeds and nothing is heard.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public int Play(AudioClip clip, float volume, bool loop, float offset) => 0;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPaused(int voice, bool paused) { }
    public void Update() { }
}
