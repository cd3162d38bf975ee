// The few numbers of a TrueType/OpenType file that matter for mixing fonts on one line: units per
// em (head table) and the ascender and descender (hhea table), which rasterizers use to scale.
using System.Buffers.Binary;

namespace Engine.TextLayout;

public readonly record struct FontMetrics(int UnitsPerEm, int Ascender, int Descender)
{
    /// <summary>Line height (ascender − descender) in ems; a pixel size of P makes the em P / this many pixels.</summary>
    public float LineHeightInEms => UnitsPerEm > 0 ? (Ascender - Descender) / (float)UnitsPerEm : 1;

    /// <summary>Reads the metrics of a single-font file; null for collections and damaged files.</summary>
    public static FontMetrics? Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            if (at + 16 > file.Length) return null;
            var tag = file.Slice(at, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8)..]);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > file.Length || hhea + 8 > file.Length) return null;
        int upm = BinaryPrimitives.ReadUInt16BigEndian(file[(head + 18)..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 6)..]);
        return upm > 0 && ascender > descender ? new FontMetrics(upm, ascender, descender) : null;
    }
}
