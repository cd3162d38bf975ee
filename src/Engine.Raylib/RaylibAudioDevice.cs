// Sound through raylib's mixer. One-shot voices are aliases of one raylib sound per clip (decoded
// samples handed over as 32-bit float frames), so a clip can overlap itself. Looping voices stream
// their clip instead, refilled every frame and wrapping at the end of the clip, so a loop repeats
// without a gap at the seam. Clips destroyed with their bundle are freed at the next frame. Without an
// audio device the backend uses the silent device instead (see TryOpen).
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // Frames per half of a looping voice's stream buffer: at 22 kHz a third of a second, so the stream keeps
    // playing through frames as slow as a few per second. raylib raises it to the device period when smaller.
    private const int StreamFrames = 8192;

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private readonly List<AudioClip> _freed = new();
    private float[] _chunk = [];
    private int _nextVoice = 1;

    private sealed class Voice(AudioClip clip, float volume)
    {
        public readonly AudioClip Clip = clip;
        public float Volume = volume;
        public bool Paused;
        public Sound Alias;            // one-shot voices
        public AudioStream? Stream;    // looping voices
        public int Cursor;             // the next frame of the clip a looping voice streams
        public long Streamed;          // frames a looping voice has handed to raylib so far
    }

    /// <summary>One voice as raylib mixes it; <paramref name="StreamedSeconds"/> is how much of a looping voice raylib was given so far.</summary>
    public readonly record struct VoiceState(AudioClip Clip, float Volume, bool Loop, bool Paused, bool Playing, double StreamedSeconds);

    private RaylibAudioDevice() { }

    /// <summary>Opens the audio device; null when the machine has none (the caller keeps the silent device).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        if (!AnyOutputLikely())
        {
            EngineLog.Write(EngineEvents.AudioSilent, "no sound card or sound server");
            return null;
        }
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudioDevice();
        EngineLog.Write(EngineEvents.AudioSilent, "no audio device");
        return null;
    }

    // Asking the mixer to open a device on a machine without one floods standard error with the
    // sound library's complaints, so look for a card, a sound server socket or an explicit ALSA
    // configuration (which may name a device of its own, such as the null output tests use) first.
    private static bool AnyOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        return runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>The voices raylib mixes now.</summary>
    public IReadOnlyList<VoiceState> Voices => _voices.Values.Select(v => new VoiceState(v.Clip, v.Volume, v.Stream is not null, v.Paused,
        v.Stream is { } s ? RL.IsAudioStreamPlaying(s) : RL.IsSoundPlaying(v.Alias), (double)v.Streamed / v.Clip.Frequency)).ToList();

    public int Play(AudioClip clip, float volume, bool loop, float offset)
    {
        var voice = new Voice(clip, volume);
        if (loop)
        {
            RL.SetAudioStreamBufferSizeDefault(StreamFrames);
            var stream = RL.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            voice.Stream = stream;
            voice.Cursor = clip.SampleCount > 0 ? (int)(offset * clip.Frequency) % clip.SampleCount : 0;
            RL.SetAudioStreamVolume(stream, volume);
            Feed(voice);
            RL.PlayAudioStream(stream);
        }
        else
        {
            voice.Alias = RL.LoadSoundAlias(SoundFor(clip));
            RL.SetSoundVolume(voice.Alias, volume);
            RL.PlaySound(voice.Alias);
        }
        int id = _nextVoice++;
        _voices[id] = voice;
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.Stream is { } stream)
        {
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
            return;
        }
        RL.StopSound(v.Alias);
        RL.UnloadSoundAlias(v.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        if (v.Stream is { } stream) RL.SetAudioStreamVolume(stream, volume);
        else RL.SetSoundVolume(v.Alias, volume);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Paused = paused;
        if (v.Stream is { } stream)
        {
            if (paused) RL.PauseAudioStream(stream); else RL.ResumeAudioStream(stream);
        }
        else if (paused) RL.PauseSound(v.Alias);
        else RL.ResumeSound(v.Alias);
    }

    public void Update()
    {
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            // A destroyed clip (its bundle was unloaded) has no samples to go on with.
            if (v.Clip.IsDestroyed) _ended.Add(id);
            else if (v.Paused) continue;
            else if (v.Stream is not null) Feed(v);
            else if (!RL.IsSoundPlaying(v.Alias)) _ended.Add(id);
        }
        foreach (int id in _ended) Stop(id);
        FreeDestroyedClips();
    }

    // Fills every half of the stream buffer raylib has finished playing with the next frames of the clip.
    private void Feed(Voice v)
    {
        var stream = v.Stream!.Value;
        var clip = v.Clip;
        int channels = clip.Channels, frames = clip.SampleCount;
        if (frames == 0) return;
        if (_chunk.Length < StreamFrames * channels) _chunk = new float[StreamFrames * channels];
        var samples = clip.Samples;
        while (RL.IsAudioStreamProcessed(stream))
        {
            for (int filled = 0; filled < StreamFrames;)
            {
                int run = Math.Min(StreamFrames - filled, frames - v.Cursor);
                samples.Slice(v.Cursor * channels, run * channels).CopyTo(_chunk.AsSpan(filled * channels));
                filled += run;
                v.Cursor = (v.Cursor + run) % frames;
            }
            fixed (float* p = _chunk) RL.UpdateAudioStream(stream, p, StreamFrames);
            v.Streamed += StreamFrames;
        }
    }

    // A raylib sound stays loaded while its clip lives; every voice of a destroyed clip has stopped by now.
    private void FreeDestroyedClips()
    {
        _freed.Clear();
        foreach (var clip in _sounds.Keys)
            if (clip.IsDestroyed) _freed.Add(clip);
        foreach (var clip in _freed)
        {
            RL.UnloadSound(_sounds[clip]);
            _sounds.Remove(clip);
        }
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
