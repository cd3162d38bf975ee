// IMA ADPCM, the 4-bit WAV compression (format 0x11) games ship long sounds in: a quarter of the size of
// 16-bit samples. Blocks of `blockAlign` bytes each start, per channel, with the exact sample and step
// index; then the channels' 4-bit codes follow in runs of four bytes (eight samples) per channel.
namespace Engine;

internal static class ImaAdpcmDecoder
{
    private static readonly int[] s_stepTable =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97,
        107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796,
        876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871,
        5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623,
        27086, 29794, 32767,
    ];

    private static readonly int[] s_indexTable = [-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8];

    /// <summary>Interleaved floats of the data chunk; <paramref name="frameCount"/> (the fact chunk's, or -1) trims the last block's padding.</summary>
    public static float[] Decode(ReadOnlySpan<byte> data, int channels, int blockAlign, long frameCount)
    {
        int header = 4 * channels;
        if (blockAlign <= header || (blockAlign - header) % header != 0)
            throw new InvalidDataException($"IMA ADPCM block size {blockAlign} does not fit {channels} channel(s)");
        var output = new List<float>(data.Length * 2 + channels);
        var frames = new float[8 * channels];
        var predictor = new int[channels];
        var index = new int[channels];
        var run = new float[8];

        for (int start = 0; start + header <= data.Length; start += blockAlign)
        {
            var block = data.Slice(start, Math.Min(blockAlign, data.Length - start));
            for (int c = 0; c < channels; c++)
            {
                predictor[c] = (short)(block[4 * c] | block[4 * c + 1] << 8);
                index[c] = Math.Clamp((int)block[4 * c + 2], 0, s_stepTable.Length - 1);
                output.Add(predictor[c] / 32768f);
            }
            // Each step takes four bytes per channel: eight samples of each, written out frame by frame.
            int whole = (block.Length - header) / header;
            for (int step = 0; step < whole; step++)
            {
                for (int c = 0; c < channels; c++)
                {
                    var codes = block.Slice(header + step * header + 4 * c, 4);
                    for (int i = 0; i < 4; i++)
                    {
                        run[2 * i] = Next(codes[i] & 0x0F, ref predictor[c], ref index[c]);
                        run[2 * i + 1] = Next(codes[i] >> 4, ref predictor[c], ref index[c]);
                    }
                    for (int i = 0; i < 8; i++) frames[i * channels + c] = run[i];
                }
                output.AddRange(frames);
            }
        }

        int total = output.Count / channels;
        if (frameCount >= 0 && frameCount < total) total = (int)frameCount;
        return output.GetRange(0, total * channels).ToArray();
    }

    private static float Next(int code, ref int predictor, ref int index)
    {
        int step = s_stepTable[index];
        int diff = step >> 3;
        if ((code & 1) != 0) diff += step >> 2;
        if ((code & 2) != 0) diff += step >> 1;
        if ((code & 4) != 0) diff += step;
        if ((code & 8) != 0) diff = -diff;
        predictor = Math.Clamp(predictor + diff, short.MinValue, short.MaxValue);
        index = Math.Clamp(index + s_indexTable[code], 0, s_stepTable.Length - 1);
        return predictor / 32768f;
    }
}
