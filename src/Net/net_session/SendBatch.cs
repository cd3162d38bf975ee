// The messages of one session that go to the socket in one send: their slice frames written one after the
// other into one pooled buffer, and what each message's sender is to learn once the send is done.
using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;

namespace ioframework;

/// <summary>Framed messages waiting for one send, with their completions; posted back to the loop as a job
/// when the socket is done with them. Loop thread only, apart from the completion's hand-over.</summary>
internal sealed class SendBatch : IJob
{
    // Small enough to keep for the session's next batch; a larger buffer (a big message) goes back to the pool.
    private const int KeptCapacity = 64 * 1024;
    private const int FirstCapacity = 4096;

    private readonly Session? _session;
    private byte[]? _buffer;

    /// <summary>A batch of <paramref name="session"/>, told when the socket is done with it; none for framing alone.</summary>
    public SendBatch(Session? session) => _session = session;

    /// <summary>Bytes framed so far.</summary>
    public int Length { get; private set; }

    /// <summary>What each message's sender learns, in the order the messages were added.</summary>
    public readonly List<SendCompletion> Completions = new();

    /// <summary>How the send ended, set before the batch is posted back to the loop.</summary>
    public SocketError Error;

    public byte[] Buffer => _buffer!;

    /// <summary>The bytes a message of <paramref name="length"/> takes on the wire: each slice's chunk and its 3 header bytes.</summary>
    public static int FramedSize(int length) => length + 3 * SliceCount(length);

    public static int SliceCount(int length) => (length + Session.MaxChunk - 1) / Session.MaxChunk;

    /// <summary>Frames the message <paramref name="head"/> followed by <paramref name="body"/> (one message, the two
    /// parts joined without a copy of their own) and remembers its completion.</summary>
    public void Add(ReadOnlySpan<byte> head, ReadOnlySpan<byte> body, SendCompletion completion)
    {
        var length = head.Length + body.Length;
        var slices = SliceCount(length);
        Reserve(length + 3 * slices);
        var into = _buffer.AsSpan(Length);
        var at = 0;
        for (var i = 0; i < slices; i++)
        {
            var chunk = Math.Min(Session.MaxChunk, length - i * Session.MaxChunk);
            WriteSliceHeader(into[at..], chunk, slices - i);
            at += 3;
            var from = i * Session.MaxChunk;
            // The chunk may start in the head and end in the body.
            var inHead = Math.Clamp(head.Length - from, 0, chunk);
            if (inHead > 0) head.Slice(from, inHead).CopyTo(into[at..]);
            if (inHead < chunk) body.Slice(from + inHead - head.Length, chunk - inHead).CopyTo(into[(at + inHead)..]);
            at += chunk;
        }
        Length += at;
        Completions.Add(completion);
    }

    /// <summary>A slice frame's header: the frame length (chunk and count byte) and the remaining-slice count.</summary>
    public static void WriteSliceHeader(Span<byte> into, int chunk, int remaining)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(into, (ushort)(chunk + 1));
        into[2] = (byte)remaining;
    }

    private void Reserve(int more)
    {
        var needed = Length + more;
        if (_buffer != null && _buffer.Length >= needed) return;
        var grown = ArrayPool<byte>.Shared.Rent(Math.Max(needed, Math.Max(FirstCapacity, (_buffer?.Length ?? 0) * 2)));
        if (_buffer != null)
        {
            _buffer.AsSpan(0, Length).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(_buffer);
        }
        _buffer = grown;
    }

    /// <summary>Empties the batch for its next use; a buffer grown large for a big message goes back to the pool.</summary>
    public void Clear()
    {
        Length = 0;
        Completions.Clear();
        Error = SocketError.Success;
        if (_buffer is { Length: > KeptCapacity }) Release();
    }

    /// <summary>Gives the buffer back to the pool: the session is done with it.</summary>
    public void Release()
    {
        if (_buffer != null) ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = null;
    }

    // The socket is done with the batch: the rest happens on the loop thread.
    void IJob.Do() => _session!.Sent(this);
}
