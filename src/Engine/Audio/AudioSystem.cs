namespace Engine.Audio;

/// <summary>The device the running engine plays through; backends replace the silent one.</summary>
public static class AudioSystem
{
    public static IAudioDevice Device { get; set; } = new NullAudioDevice();
}
