// Cuts length-prefixed packages out of a session's receive buffer. A frame that lies whole in the buffer is
// handed out where it lies, without a copy; only a frame cut by the end of a receive is gathered, piece by
// piece as its bytes arrive, into a pooled buffer. So in steady state no package allocates.
using System.Buffers;

namespace ioframework;

/// <summary>Reads frames (2-byte little-endian length, then the package) out of a <see cref="CircularBuffer"/>.</summary>
public sealed class Extractor
{
    /// <summary>Width of the frame length.</summary>
    public const int HearderLen = 2;

    private bool _headerExtracted;
    private ushort _packageLen;
    // A package cut by the end of a receive, gathered here (rented from the pool) until its last byte arrives.
    private byte[]? _body;
    private ushort _alreadyExtractedLen;
    private Package _completed;

    /// <summary>Complete packages in arrival order; the taker hands each back with <see cref="Recycle"/> once used.</summary>
    public Queue<Package> Packages { get; } = new();

    /// <summary>The largest package length accepted.</summary>
    public ushort PackageMaxSize { get; }

    /// <summary>An extractor refusing packages above <paramref name="packageMaxSize"/> bytes.</summary>
    public Extractor(ushort packageMaxSize) => PackageMaxSize = packageMaxSize;

    /// <summary>Returns a used package's pooled buffer to the pool; a package that was a view of the receive buffer needs nothing.
    /// Call it once per package taken, after its bytes are no longer read.</summary>
    public static void Recycle(in Package package)
    {
        if (package.Pooled) ArrayPool<byte>.Shared.Return(package.Buffer);
    }

    /// <summary>Bytes of a frame begun and not finished that the extractor holds: its length and the body so far.</summary>
    public int UnfinishedBytes => _headerExtracted ? HearderLen + _alreadyExtractedLen : 0;

    /// <summary>Takes every complete package into <see cref="Packages"/>; Running when bytes ran out, Failed on an oversized or empty length.</summary>
    public PackerError Process(CircularBuffer buffer, ref ushort count)
    {
        while (true)
        {
            if (!_headerExtracted)
            {
                count += TakeWholeFrames(buffer);
                var header = ProcessHeader(buffer);
                if (header != PackerError.Success) return header;
            }
            if (ProcessBody(buffer) == PackerError.Running) return PackerError.Running;
            count++;
            Packages.Enqueue(_completed);
            // Handed out: the body now belongs to the package, not to the partial state.
            _body = null;
            Reset();
        }
    }

    // The common case in one pass: frames with a sound length whose packages lie whole in the buffer, handed
    // out where they lie. Stops at the first frame that is cut off or refused, for the steps below.
    private ushort TakeWholeFrames(CircularBuffer buffer)
    {
        var bytes = buffer.Buffer;
        int head = buffer.Head, tail = buffer.Tail;
        ushort taken = 0;
        while (tail - head > HearderLen)
        {
            var length = bytes[head] | bytes[head + 1] << 8;
            if (length == 0 || length > PackageMaxSize || length > tail - head - HearderLen) break;
            Packages.Enqueue(new Package(bytes, head + HearderLen, length, pooled: false));
            head += HearderLen + length;
            taken++;
        }
        buffer.MoveByRead(head - buffer.Head);
        return taken;
    }

    /// <summary>Reads a frame length; a lone first byte stays in the buffer, a refused length is not consumed.</summary>
    public PackerError ProcessHeader(CircularBuffer buffer)
    {
        if (buffer.ReadableSize < HearderLen) return PackerError.Running;
        var length = (ushort)(buffer.Buffer[buffer.Head] + 256 * buffer.Buffer[buffer.Head + 1]);
        _packageLen = length;
        if (length > PackageMaxSize)
        {
            Logger.Ins.Write(NetEvents.FrameTooLong, length, PackageMaxSize);
            return PackerError.Failed;
        }
        // Every package starts with its remaining-slice count, so a frame of length 0 cannot come from a
        // sound sender: the stream is as unusable as after an oversized length.
        if (length == 0)
        {
            Logger.Ins.Write(NetEvents.FrameEmpty);
            return PackerError.Failed;
        }
        buffer.MoveByRead(HearderLen);
        _headerExtracted = true;
        return PackerError.Success;
    }

    /// <summary>Takes the current body: where it lies when it is whole in the buffer, otherwise gathers as much as
    /// is readable into a pooled buffer; Success once it is whole.</summary>
    public PackerError ProcessBody(CircularBuffer buffer)
    {
        if (_body == null)
        {
            if (buffer.ReadableSize >= _packageLen)
            {
                _completed = new Package(buffer.Buffer, buffer.Head, _packageLen, pooled: false);
                buffer.MoveByRead(_packageLen);
                return PackerError.Success;
            }
            _body = ArrayPool<byte>.Shared.Rent(_packageLen);
        }
        var k = Math.Min(_packageLen - _alreadyExtractedLen, buffer.ReadableSize);
        System.Buffer.BlockCopy(buffer.Buffer, buffer.Head, _body, _alreadyExtractedLen, k);
        buffer.MoveByRead(k);
        _alreadyExtractedLen += (ushort)k;
        if (_alreadyExtractedLen < _packageLen) return PackerError.Running;
        _completed = new Package(_body, 0, _packageLen, pooled: true);
        return PackerError.Success;
    }

    /// <summary>Forgets a partly read package (its pooled buffer goes back to the pool); queued packages stay.</summary>
    public void Reset()
    {
        if (_body != null) ArrayPool<byte>.Shared.Return(_body);
        _headerExtracted = false;
        _packageLen = 0;
        _body = null;
        _alreadyExtractedLen = 0;
        _completed = default;
    }
}
