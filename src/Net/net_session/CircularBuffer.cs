// A session's receive buffer: the socket writes at Tail, the extractor reads at Head, Arrange compacts.
namespace ioframework;

/// <summary>A fixed byte buffer read at <see cref="Head"/> and written at <see cref="Tail"/>; it never wraps.</summary>
public sealed class CircularBuffer
{
    /// <summary>The bytes, allocated once.</summary>
    public byte[] Buffer { get; }
    /// <summary>The size of <see cref="Buffer"/>.</summary>
    public ushort Capacity { get; }
    /// <summary>Index of the first unread byte.</summary>
    public ushort Head { get; private set; }
    /// <summary>Index one past the last written byte.</summary>
    public ushort Tail { get; private set; }

    /// <summary>An empty buffer of <paramref name="capacity"/> bytes.</summary>
    public CircularBuffer(ushort capacity)
    {
        Capacity = capacity;
        Buffer = new byte[capacity];
    }

    /// <summary>Bytes written and not yet read.</summary>
    public ushort ReadableSize => (ushort)(Tail - Head);

    /// <summary>Room left after <see cref="Tail"/>.</summary>
    public ushort WritableSize => (ushort)(Capacity - Tail);

    /// <summary>True when less than a fifth of the buffer is free at its end.</summary>
    public bool Overload => WritableSize < Capacity * 0.2f;

    /// <summary>Copies <paramref name="len"/> unread bytes out and consumes them.</summary>
    public bool Read(byte[] buffer, int offset, int len)
    {
        if (ReadableSize < len)
        {
            Logger.Ins.Write(NetEvents.BufferUnderrun);
            return false;
        }
        Array.Copy(Buffer, Head, buffer, offset, len);
        Head += (ushort)len;
        return true;
    }

    /// <summary>Consumes <paramref name="len"/> unread bytes; false when fewer are readable.</summary>
    public bool MoveByRead(int len)
    {
        if (ReadableSize < len) return false;
        Head += (ushort)len;
        return true;
    }

    /// <summary>Accounts for <paramref name="len"/> bytes the caller wrote at <see cref="Tail"/>.</summary>
    public bool MoveByWrite(int len)
    {
        if (WritableSize < len)
        {
            Logger.Ins.Write(NetEvents.BufferOverrun);
            return false;
        }
        Tail += (ushort)len;
        return true;
    }

    /// <summary>Moves the unread bytes to the front, freeing the rest of the buffer.</summary>
    public void Arrange()
    {
        var k = ReadableSize;
        if (k > 0) System.Buffer.BlockCopy(Buffer, Head, Buffer, 0, k);
        Tail = k;
        Head = 0;
    }
}
