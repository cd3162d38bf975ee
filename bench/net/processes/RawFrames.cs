// The frames of the raw baseline: the same sizes as the library's echo requests and their answers.
namespace Pelmora.Bench.Net.Processes;

internal static class RawFrames
{
    /// <summary>A request frame on the wire: length, slice count, pattern, serial and a 63-byte payload.</summary>
    public const int Request = 69;

    /// <summary>An answer frame: the request's and a 2-byte error number.</summary>
    public const int Answer = Request + 2;

    /// <summary>Writes one frame of <paramref name="size"/> bytes (its length field counting the rest) at <paramref name="at"/>.</summary>
    public static void Write(byte[] into, int at, int size)
    {
        var length = size - 2;
        into[at] = (byte)length;
        into[at + 1] = (byte)(length >> 8);
        into.AsSpan(at + 2, length).Fill(0x78);
    }
}
