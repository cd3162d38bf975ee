// An audio clip: decoded samples as floats from -1 to 1, channels interleaved, with rate and length.
namespace Engine;

public sealed class AudioClip : EngineObject
{
    private readonly float[] _samples;

    private AudioClip(string name, int channels, int frequency, float[] samples)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _samples = samples;
    }

    /// Makes a clip from interleaved samples.
    public static AudioClip Create(string name, int channels, int frequency, float[] samples)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip needs a positive sample rate");
        if (samples.Length % channels != 0) throw new ArgumentException("the sample count is not a multiple of the channel count", nameof(samples));
        return new AudioClip(name, channels, frequency, samples);
    }

    /// Decodes a WAV, Ogg Vorbis or MP3 file (chosen by `extension`, such as ".ogg"); null with an error entry when it fails.
    public static AudioClip? Decode(string name, string extension, byte[] encoded)
    {
        try
        {
            var (channels, rate, samples) = AudioDecoding.Decode(extension, encoded);
            return Create(name, channels, rate, samples);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException or EndOfStreamException or InvalidOperationException or IndexOutOfRangeException)
        {
            EngineLog.LogError($"AUDIO: cannot decode '{name}': {e.Message}");
            return null;
        }
    }

    /// Number of channels (1 mono, 2 stereo).
    public int Channels { get; }
    /// Samples per second per channel.
    public int Frequency { get; }
    /// Samples per channel.
    public int SampleCount => _samples.Length / Channels;
    /// Length in seconds.
    public float Length => (float)SampleCount / Frequency;
    /// All samples, channels interleaved.
    public ReadOnlySpan<float> Samples => _samples;

    /// Copies samples into `buffer` from sample frame `offsetFrames` on; returns how many floats were copied.
    public int GetData(float[] buffer, int offsetFrames)
    {
        int start = Math.Clamp(offsetFrames * Channels, 0, _samples.Length);
        int count = Math.Min(buffer.Length, _samples.Length - start);
        Array.Copy(_samples, start, buffer, 0, count);
        return count;
    }
}
