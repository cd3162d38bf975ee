/*
 * Checks how sounds, textures, sprites and fonts are built from raw bytes or from code, without a
 * bundle around them. Wav and AdpcmWav assemble small files in memory, whose samples are worked
 * out by hand and compared with what AudioClip.Decode returns. The rest covers pixel order, bounds
 * and refused input. Bad sound, image or font bytes give null or false, with an error in the log
 * where the test captures it, while wrong arguments from code throw.
 */
using System.Text;

namespace Engine.Tests;

public class AssetTests : EngineTest
{
    /// <summary>A one-channel WAV whose two samples are given as raw little-endian bytes.</summary>
    private static byte[] Wav(int format, int bits, byte[] samples)
    {
        // BinaryWriter writes little-endian numbers, as RIFF requires. The fields after "fmt "
        // must keep their order: format, channels, sample rate, bytes per second, bytes per frame,
        // bits per sample.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + samples.Length); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });   // an odd-sized chunk to skip
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)format); w.Write((short)1);
        w.Write(22050); w.Write(22050 * bits / 8); w.Write((short)(bits / 8)); w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(samples.Length); w.Write(samples);
        return ms.ToArray();
    }

    /// <summary>
    /// Columns are format code (1 is integer PCM, 3 is float), bits, raw bytes and the two expected
    /// samples. Integers are divided by half their range: 24-bit 00 00 40 is 0x400000, and 4194304
    /// / 8388608 gives 0.5. Eight-bit samples are unsigned around 128, so 0 becomes -1 and 255
    /// becomes 127 / 128. Floats pass through unchanged.
    /// </summary>
    public static TheoryData<int, int, byte[], float, float> WavFormats => new()
    {
        { 1, 8, new byte[] { 0, 255 }, -1f, 127 / 128f },
        { 1, 16, new byte[] { 0x00, 0x80, 0xFF, 0x3F }, -1f, 16383 / 32768f },
        { 1, 24, new byte[] { 0, 0, 0x80, 0, 0, 0x40 }, -1f, 0.5f },
        { 1, 32, BitConverter.GetBytes(int.MinValue).Concat(BitConverter.GetBytes(1 << 30)).ToArray(), -1f, 0.5f },
        { 3, 32, BitConverter.GetBytes(-0.25f).Concat(BitConverter.GetBytes(0.75f)).ToArray(), -0.25f, 0.75f },
    };

    [Theory]
    [MemberData(nameof(WavFormats))]
    public void Wav_samples_of_every_pcm_size_become_floats(int format, int bits, byte[] raw, float first, float second)
    {
        var clip = AudioClip.Decode("w", ".wav", Wav(format, bits, raw))!;
        Assert.Equal((1, 22050, 2), (clip.Channels, clip.Frequency, clip.SampleCount));
        Assert.Equal(first, clip.Samples[0], 5);
        Assert.Equal(second, clip.Samples[1], 5);
    }

    /// <summary>An IMA ADPCM WAV: blocks of <paramref name="blockAlign"/> bytes, with a fact chunk when <paramref name="frames"/> is given.</summary>
    private static byte[] AdpcmWav(int channels, int blockAlign, int? frames, byte[] data)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is left at 0, so these tests also require the decoder to find the chunks
        // without it.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(20); w.Write((short)0x11); w.Write((short)channels);
        w.Write(22050); w.Write(11100); w.Write((short)blockAlign); w.Write((short)4); w.Write((short)2);
        // Samples per block and channel: after a 4-byte header per channel each byte holds two
        // codes, and the header itself carries one more sample. Mono with 8 bytes gives 4 * 2 + 1
        // = 9, and stereo with 16 bytes gives 8 * 2 / 2 + 1 = 9.
        w.Write((short)((blockAlign - 4 * channels) * 2 / channels + 1));
        if (frames is int n) { w.Write(Encoding.ASCII.GetBytes("fact")); w.Write(4); w.Write(n); }
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    [Fact]
    public void Ima_adpcm_wavs_decode_by_the_standard_steps_and_end_where_the_fact_chunk_says()
    {
        // One mono block: the exact first sample 1000 at step index 0, then the codes 7, 0, 15, 8, 0, 0, 0, 0
        // (low nibble first), each moving the sample by the step and the step index by the code.
        byte[] block = [0xE8, 0x03, 0, 0, 0x07, 0x8F, 0x00, 0x00];
        // Code 7 at step 7 adds 7 + 3 + 1 = 11, giving 1011, and raises the index by 8 to step 16.
        // Code 0 then adds 16 / 8 = 2, giving 1013, and lowers the index to step 14. Code 15 has
        // the sign bit set and subtracts 14 + 7 + 3 + 1 = 25, giving 988.
        var full = AudioClip.Decode("m", ".wav", AdpcmWav(1, 8, null, block))!;
        Assert.Equal(new[] { 1000, 1011, 1013, 988, 985, 988, 991, 993, 995 }, full.Samples.ToArray().Select(v => (int)Math.Round(v * 32768)));
        // The last block is padded to its size; the fact chunk gives the real length.
        Assert.Equal(7, AudioClip.Decode("m", ".wav", AdpcmWav(1, 8, 7, block))!.SampleCount);

        // Stereo: both headers first, then four bytes (eight samples) of the left channel, four of the right.
        byte[] stereo = [0, 0, 0, 0, 100, 0, 0, 0, 0x11, 0x11, 0x11, 0x11, 0x99, 0x99, 0x99, 0x99];
        // Code 1 at step 7 adds 1 and code 9 subtracts 1, while the step index stays clamped at 0.
        // The left channel therefore climbs from 0 to 8 as the right falls from 100 to 92. Samples
        // are interleaved, and SampleCount counts frames, so 9 stands for 18 values.
        var clip = AudioClip.Decode("s", ".wav", AdpcmWav(2, 16, null, stereo))!;
        Assert.Equal((2, 9), (clip.Channels, clip.SampleCount));
        for (int frame = 0; frame < 9; frame++)
            Assert.Equal((frame, 100 - frame), ((int)Math.Round(clip.Samples[2 * frame] * 32768), (int)Math.Round(clip.Samples[2 * frame + 1] * 32768)));

        var log = CaptureLog();
        // Two channels need 8 bytes for their headers alone, so a 6-byte block cannot be decoded.
        Assert.Null(AudioClip.Decode("bad", ".wav", AdpcmWav(2, 6, null, new byte[12])));
        Assert.Contains(log, e => e.Text.Contains("IMA ADPCM block size 6"));
    }

    [Theory]
    [InlineData(".wav")]
    [InlineData(".ogg")]
    [InlineData(".mp3")]
    [InlineData(".flac")]
    public void Undecodable_sound_is_an_error_entry_not_a_crash(string extension)
    {
        var log = CaptureLog();
        // The text opens with "RIFF" but has no "WAVE" at offset 8, so a WAV decoder has to look
        // beyond the first four bytes.
        Assert.Null(AudioClip.Decode("junk", extension, Encoding.ASCII.GetBytes("RIFF this is not audio at all")));
        Assert.Contains(log, e => e.Type == LogType.Error && e.Text.StartsWith("AUDIO undecodable: cannot decode 'junk'"));
    }

    [Fact]
    public void A_texture_made_in_code_takes_pixels_bottom_row_first_and_counts_its_revisions()
    {
        var tex = new Texture(2, 2);
        tex.SetPixels(new[] { Color.Red, Color.Green, Color.Blue, Color.White });
        // Read after SetPixels, so that the comparison counts the one revision made by Apply
        // alone.
        int before = tex.Revision;
        tex.Apply();
        Assert.Equal(before + 1, tex.Revision);
        Assert.Equal(Color.Blue, tex.GetPixel(0, 1));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, tex.Pixels[..4].ToArray());   // stored top row first
        Assert.Throws<ArgumentException>(() => tex.SetPixels(new Color[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.GetPixel(2, 0));

        Assert.True(tex.LoadImage(Fixtures.Image(3, 5, jpeg: true)));
        Assert.Equal((3, 5), (tex.Width, tex.Height));
        var log = CaptureLog();
        // A failed load must leave the earlier 3 × 5 size in place and log one error.
        Assert.False(tex.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal((3, 5), (tex.Width, tex.Height));
        Assert.Single(log, e => e.Type == LogType.Error);
    }

    [Fact]
    public void Sprites_stay_inside_their_texture_and_fonts_must_be_font_files()
    {
        var tex = new Texture(10, 10);
        var s = Sprite.Create(tex, new Rect(2, 2, 4, 4), new Vector2(0, 1), 50, new Vector4(1, 1, 1, 1));
        Assert.Equal((50f, new Vector2(0, 1)), (s.PixelsPerUnit, s.Pivot));
        // The rectangle would end at 8 + 4 = 12 in a texture 10 pixels wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(tex, new Rect(8, 8, 4, 4), Vector2.Zero));
        Assert.Null(Font.FromBytes("x", Encoding.ASCII.GetBytes("not a font file")));
        // The OpenType signature and eight zero bytes are enough here, so acceptance does not
        // prove that the font has usable tables.
        Assert.NotNull(Font.FromBytes("y", "OTTO\0\0\0\0\0\0\0\0"u8.ToArray()));
    }
}
