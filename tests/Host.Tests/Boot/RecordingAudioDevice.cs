// An audio device that plays nothing and remembers what it was asked to play: which clip, at which volume,
// looping or not, and each voice's volume now. What the player would hear, readable by a test.
using Engine;
using Engine.Audio;

namespace Host.Tests.Boot;

public sealed class RecordingAudioDevice : IAudioDevice
{
    public sealed record Voice(int Id, string Clip, float StartVolume, bool Loop)
    {
        public float Volume { get; set; } = StartVolume;
        public bool Stopped { get; set; }
    }

    private readonly List<Voice> _voices = new();

    /// <summary>Every voice started, in order.</summary>
    public IReadOnlyList<Voice> Played => _voices;

    /// <summary>The clip names played since voice <paramref name="after"/> (a count of <see cref="Played"/>).</summary>
    public string[] ClipsSince(int after) => _voices.Skip(after).Select(v => v.Clip).ToArray();

    public int Play(AudioClip clip, float volume, bool loop, float offset)
    {
        _voices.Add(new Voice(_voices.Count + 1, clip.Name, volume, loop));
        return _voices.Count;
    }

    public void Stop(int voice) { if (Find(voice) is { } v) v.Stopped = true; }
    public void SetVolume(int voice, float volume) { if (Find(voice) is { } v) v.Volume = volume; }
    public void SetPaused(int voice, bool paused) { }
    public void Update() { }

    private Voice? Find(int id) => id >= 1 && id <= _voices.Count ? _voices[id - 1] : null;
}
