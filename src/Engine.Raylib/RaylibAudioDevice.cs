// Sound through raylib's mixer: one sound per clip (decoded samples handed over as 32-bit float
// frames) and one alias per voice, so a clip can overlap itself. Looping voices restart when they
// end. Without an audio device the backend uses the silent device instead (see TryOpen).
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Alias, bool Loop, bool Paused)> _voices = new();
    private int _nextVoice = 1;

    private RaylibAudioDevice() { }

    /// Opens the audio device; null when the machine has none (the caller keeps the silent device).
    public static RaylibAudioDevice? TryOpen()
    {
        if (!AnyOutputLikely())
        {
            Console.Error.WriteLine("AUDIO: no sound card or sound server; sound stays silent");
            return null;
        }
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Console.Error.WriteLine("AUDIO: no audio device; sound stays silent");
        return null;
    }

    // Asking the mixer to open a device on a machine without one floods standard error with the
    // sound library's complaints, so look for a card or a sound server socket first.
    private static bool AnyOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        return runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public int Play(AudioClip clip, float volume, bool loop, float offset)
    {
        var alias = RL.LoadSoundAlias(SoundFor(clip));
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        int id = _nextVoice++;
        _voices[id] = (alias, loop, false);
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        RL.StopSound(v.Alias);
        RL.UnloadSoundAlias(v.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) RL.SetSoundVolume(v.Alias, volume);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (paused) RL.PauseSound(v.Alias); else RL.ResumeSound(v.Alias);
        _voices[voice] = v with { Paused = paused };
    }

    public void Update()
    {
        List<int>? finished = null;
        foreach (var (id, v) in _voices)
        {
            if (v.Paused || RL.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) RL.PlaySound(v.Alias);
            else (finished ??= new()).Add(id);
        }
        if (finished is not null) foreach (var id in finished) Stop(id);
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var samples = clip.Samples.ToArray();
        fixed (float* p = samples)
        {
            // raylib names the frame count SampleCount.
            var wave = new Wave { SampleCount = (uint)clip.SampleCount, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
            s = RL.LoadSoundFromWave(wave);
        }
        _sounds[clip] = s;
        return s;
    }

    public void Dispose()
    {
        foreach (var id in _voices.Keys.ToList()) Stop(id);
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        RL.CloseAudioDevice();
    }
}
