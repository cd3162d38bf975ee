// The chunks of a message that spans several slices, joined in arrival order. The slices of one message may
// come in different receives, and a package is only valid until the next one, so each chunk is copied here,
// into a pooled buffer that grows as chunks arrive and goes back to the pool when the message is done.
using System.Buffers;

namespace ioframework;

/// <summary>Joins the chunks of one message; one session's, not safe for concurrent use.</summary>
internal sealed class SliceJoiner
{
    private const int FirstCapacity = 8192;

    private byte[]? _buffer;
    private int _length;

    /// <summary>How many chunks are joined so far.</summary>
    public int Count { get; private set; }

    /// <summary>The chunks joined so far, as one message.</summary>
    public ReadOnlySpan<byte> Message => _buffer.AsSpan(0, _length);

    public void Append(ReadOnlySpan<byte> chunk)
    {
        if (_buffer == null || _buffer.Length - _length < chunk.Length)
        {
            var grown = ArrayPool<byte>.Shared.Rent(Math.Max(FirstCapacity, Math.Max(_length + chunk.Length, (_buffer?.Length ?? 0) * 2)));
            if (_buffer != null)
            {
                _buffer.AsSpan(0, _length).CopyTo(grown);
                ArrayPool<byte>.Shared.Return(_buffer);
            }
            _buffer = grown;
        }
        chunk.CopyTo(_buffer.AsSpan(_length));
        _length += chunk.Length;
        Count++;
    }

    /// <summary>Forgets the chunks; the buffer goes back to the pool.</summary>
    public void Clear()
    {
        if (_buffer != null) ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = null;
        _length = 0;
        Count = 0;
    }
}
