// Turns WAV (PCM 8/16/24/32-bit, float and IMA ADPCM), Ogg Vorbis (NVorbis) and MP3 (NLayer) files into interleaved floats.
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Picks a decoder by file extension and turns a whole file held in memory into interleaved floats
/// with their channel count and sample rate. LooksLike needs only the head, so AssetDecoder.Prepare
/// can refuse a mislabelled file at load time while Decode waits until the clip is first used. WAV
/// chunks are walked here and end in Pcm or ImaAdpcmDecoder; Ogg and MP3 go through a library
/// reader that ReadAll drains. No state is kept between calls. Bad input leaves as an exception,
/// which AudioClip.TryDecode logs and turns into null for the types it lists.
/// </summary>
internal static class AudioDecoding
{
    public static (int Channels, int Rate, float[] Samples) Decode(string extension, byte[] data) => extension.ToLowerInvariant() switch
    {
        ".wav" => DecodeWav(data),
        ".ogg" => DecodeOgg(data),
        ".mp3" => DecodeMp3(data),
        _ => throw new NotSupportedException($"no audio decoder for '{extension}'"),
    };

    /// <summary>True when the first bytes of a file are those of its format (<paramref name="extension"/>): a RIFF/WAVE header, an Ogg
    /// page, or an ID3 tag or MPEG frame sync. A quick check before the file is decoded, later.</summary>
    public static bool LooksLike(string extension, ReadOnlySpan<byte> head) => extension.ToLowerInvariant() switch
    {
        ".wav" => head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8),
        ".ogg" => head.Length >= 4 && head[..4].SequenceEqual("OggS"u8),
        ".mp3" => head.Length >= 3 && (head[..3].SequenceEqual("ID3"u8) || (head[0] == 0xFF && (head[1] & 0xE0) == 0xE0)),
        _ => false,
    };

    private const int ImaAdpcm = 0x11;

    private static (int, int, float[]) DecodeWav(byte[] d)
    {
        if (d.Length < 12 || !Tag(d, 0, "RIFF") || !Tag(d, 8, "WAVE")) throw new InvalidDataException("not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        // Stays -1 unless a fact chunk comes before the data; only the ADPCM decoder receives it.
        long frameCount = -1;
        int pos = 12;
        while (pos + 8 <= d.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 4));
            // A size that is negative as a signed int, or runs past the end, is cut to the bytes
            // left, so a truncated file still yields the samples it has.
            if (size < 0 || pos + 8 + (long)size > d.Length) size = d.Length - pos - 8;
            var body = d.AsSpan(pos + 8, size);
            if (Tag(d, pos, "fmt "))
            {
                if (size < 16) throw new InvalidDataException("fmt chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the subformat field at offset 24; hence at least 26 bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (Tag(d, pos, "fact") && size >= 4)
            {
                frameCount = BinaryPrimitives.ReadUInt32LittleEndian(body);
            }
            else if (Tag(d, pos, "data"))
            {
                // The first data chunk ends the walk, so fmt must have come earlier.
                if (channels <= 0 || rate <= 0) throw new InvalidDataException("data chunk before a valid fmt chunk");
                var samples = format == ImaAdpcm ? ImaAdpcmDecoder.Decode(body, channels, blockAlign, frameCount) : Pcm(body, format, bits, channels);
                return (channels, rate, samples);
            }
            // Chunks are padded to even length: a 5-byte body advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    private static float[] Pcm(ReadOnlySpan<byte> body, int format, int bits, int channels)
    {
        int bytesPer = bits / 8;
        if (bytesPer == 0) throw new InvalidDataException($"unsupported sample size {bits} bits");
        // Drops a trailing partial sample, then a partial frame: 11 bytes of 16-bit stereo give 5
        // samples, kept as 4.
        int count = body.Length / bytesPer / channels * channels;
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = body.Slice(i * bytesPer, bytesPer);
            // Integers are divided by half their range, so the lowest value becomes -1 and the
            // highest stays just below 1. 8-bit samples are unsigned with silence at 128. The
            // 24-bit shifts, left then right by 8, extend the sign: FF FF FF becomes -1. Float
            // samples pass through unclamped.
            result[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (3, 64) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                _ => throw new NotSupportedException($"unsupported WAV format {format} with {bits}-bit samples"),
            };
        }
        return result;
    }

    private static (int, int, float[]) DecodeOgg(byte[] data)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data), closeOnDispose: true);
        return (reader.Channels, reader.SampleRate, ReadAll((buf, off, n) => reader.ReadSamples(buf, off, n), reader.Channels));
    }

    private static (int, int, float[]) DecodeMp3(byte[] data)
    {
        using var mpeg = new NLayer.MpegFile(new MemoryStream(data));
        var samples = ReadAll((buf, off, n) => mpeg.ReadSamples(buf, off, n), mpeg.Channels);
        // A stream without a single decoded sample counts as a failure here, not as an empty clip.
        if (samples.Length == 0) throw new InvalidDataException("no MPEG audio frames");
        return (mpeg.Channels, mpeg.SampleRate, samples);
    }

    private static float[] ReadAll(Func<float[], int, int, int> read, int channels)
    {
        var chunk = new float[4096 * Math.Max(1, channels)];
        var all = new List<float>();
        int n;
        while ((n = read(chunk, 0, chunk.Length)) > 0) all.AddRange(chunk.AsSpan(0, n));
        // Keeps whole frames only, 7 stereo floats become 6, because AudioClip rejects a count
        // that is not a multiple of the channels.
        int whole = all.Count / channels * channels;
        return all.GetRange(0, whole).ToArray();
    }

    /// <summary>
    /// The length test comes first, so a tag cut off by the end of the data is false instead of an
    /// index error.
    /// </summary>
    private static bool Tag(byte[] d, int at, string tag) =>
        at + 4 <= d.Length && d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];
}
