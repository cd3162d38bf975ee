// An audio clip: decoded samples as floats from -1 to 1, channels interleaved, with rate and length.
// A clip loaded from a bundle decodes its file when anything about it is first asked.
namespace Engine;

public sealed class AudioClip : EngineObject, IDeferredAsset
{
    private int _channels;
    private int _frequency;
    private float[] _samples = [];
    // Reads and decodes the file when the clip is first used; null once decoded.
    private volatile Func<(int Channels, int Rate, float[] Samples)?>? _decode;

    private AudioClip(string name, int channels, int frequency, float[] samples)
    {
        Name = name;
        _channels = channels;
        _frequency = frequency;
        _samples = samples;
    }

    private AudioClip(string name, Func<(int, int, float[])?> decode)
    {
        Name = name;
        _decode = decode;
    }

    /// <summary>Makes a clip from interleaved samples.</summary>
    public static AudioClip Create(string name, int channels, int frequency, float[] samples)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip needs a positive sample rate");
        if (samples.Length % channels != 0) throw new ArgumentException("the sample count is not a multiple of the channel count", nameof(samples));
        return new AudioClip(name, channels, frequency, samples);
    }

    /// <summary>Decodes a WAV, Ogg Vorbis or MP3 file (chosen by <paramref name="extension"/>, such as ".ogg"); null with an error entry when it fails.</summary>
    public static AudioClip? Decode(string name, string extension, byte[] encoded) =>
        TryDecode(name, extension, encoded) is var (channels, rate, samples) ? Create(name, channels, rate, samples) : null;

    /// <summary>A clip whose file <paramref name="read"/> provides when the clip is first used (null when it cannot be read: the reader
    /// has said why). A file that does not decode then makes a silent clip, with an error entry naming it.</summary>
    internal static AudioClip Deferred(string name, string extension, Func<byte[]?> read) =>
        new(name, () => read() is { } encoded ? TryDecode(name, extension, encoded) : null);

    private static (int, int, float[])? TryDecode(string name, string extension, byte[] encoded)
    {
        try
        {
            var (channels, rate, samples) = AudioDecoding.Decode(extension, encoded);
            if (channels <= 0 || rate <= 0 || samples.Length % channels != 0) throw new InvalidDataException($"{channels} channels at {rate} Hz and {samples.Length} samples do not make a clip");
            return (channels, rate, samples);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException or EndOfStreamException or InvalidOperationException or IndexOutOfRangeException)
        {
            EngineLog.Write(EngineEvents.AudioUndecodable, name, e.Message);
            return null;
        }
    }

    void IDeferredAsset.Materialize() => Materialize();

    /// <summary>Decodes the file of a clip loaded from a bundle now, if it has not been yet.</summary>
    private void Materialize()
    {
        lock (DeferredAssets.Gate)
        {
            if (_decode is not { } decode) return;
            // A file that does not decode: a silent clip of one channel, so players and scripts go on.
            (_channels, _frequency, _samples) = decode() ?? (1, 44100, []);
            _decode = null;
        }
    }

    private void Ready()
    {
        if (_decode is not null) Materialize();
    }

    /// <summary>Number of channels (1 mono, 2 stereo).</summary>
    public int Channels { get { Ready(); return _channels; } }
    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get { Ready(); return _frequency; } }
    /// <summary>Samples per channel.</summary>
    public int SampleCount { get { Ready(); return _samples.Length / _channels; } }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleCount / Frequency;
    /// <summary>All samples, channels interleaved.</summary>
    public ReadOnlySpan<float> Samples { get { Ready(); return _samples; } }

    /// <summary>Copies samples into <paramref name="buffer"/> from sample frame <paramref name="offsetFrames"/> on; returns how many floats were copied.</summary>
    public int GetData(float[] buffer, int offsetFrames)
    {
        Ready();
        int start = Math.Clamp(offsetFrames * _channels, 0, _samples.Length);
        int count = Math.Min(buffer.Length, _samples.Length - start);
        Array.Copy(_samples, start, buffer, 0, count);
        return count;
    }
}
