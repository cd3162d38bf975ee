// Cuts length-prefixed packages out of a session's receive buffer, copying bodies piecewise as they arrive.
namespace ioframework;

/// <summary>Reads frames (2-byte little-endian length, then the package) out of a <see cref="CircularBuffer"/>.</summary>
public sealed class Extractor
{
    /// <summary>Width of the frame length.</summary>
    public const int HearderLen = 2;

    private bool _headerExtracted;
    private ushort _packageLen;
    private byte[]? _body;
    private ushort _alreadyExtractedLen;

    /// <summary>Complete packages in arrival order.</summary>
    public Queue<byte[]> Packages { get; } = new();

    /// <summary>The largest package length accepted.</summary>
    public ushort PackageMaxSize { get; }

    /// <summary>An extractor refusing packages above <paramref name="packageMaxSize"/> bytes.</summary>
    public Extractor(ushort packageMaxSize) => PackageMaxSize = packageMaxSize;

    /// <summary>Takes every complete package into <see cref="Packages"/>; Running when bytes ran out, Failed on an oversized or empty length.</summary>
    public PackerError Process(CircularBuffer buffer, ref ushort count)
    {
        while (true)
        {
            if (!_headerExtracted)
            {
                var header = ProcessHeader(buffer);
                if (header != PackerError.Success) return header;
            }
            if (ProcessBody(buffer) == PackerError.Running) return PackerError.Running;
            count++;
            Packages.Enqueue(_body!);
            Reset();
        }
    }

    /// <summary>Reads a frame length; a lone first byte stays in the buffer, a refused length is not consumed.</summary>
    public PackerError ProcessHeader(CircularBuffer buffer)
    {
        if (buffer.ReadableSize < HearderLen) return PackerError.Running;
        var length = (ushort)(buffer.Buffer[buffer.Head] + 256 * buffer.Buffer[buffer.Head + 1]);
        _packageLen = length;
        if (length > PackageMaxSize)
        {
            Logger.Ins.Warn("Processing buffer size : {0} bytes,  bigger than {1} bytes!", length, PackageMaxSize);
            return PackerError.Failed;
        }
        // Every package starts with its remaining-slice count, so a frame of length 0 cannot come from a
        // sound sender: the stream is as unusable as after an oversized length.
        if (length == 0)
        {
            Logger.Ins.Warn("Processing buffer size : 0 bytes, a package holds at least its slice count!");
            return PackerError.Failed;
        }
        _body = new byte[length];
        buffer.MoveByRead(HearderLen);
        _headerExtracted = true;
        return PackerError.Success;
    }

    /// <summary>Copies as much of the current body as is readable; Success once it is whole.</summary>
    public PackerError ProcessBody(CircularBuffer buffer)
    {
        var k = Math.Min(_packageLen - _alreadyExtractedLen, buffer.ReadableSize);
        Array.Copy(buffer.Buffer, buffer.Head, _body!, _alreadyExtractedLen, k);
        buffer.MoveByRead(k);
        _alreadyExtractedLen += (ushort)k;
        return _alreadyExtractedLen == _packageLen ? PackerError.Success : PackerError.Running;
    }

    /// <summary>Forgets a partly read package; queued packages stay.</summary>
    public void Reset()
    {
        _headerExtracted = false;
        _packageLen = 0;
        _body = null;
        _alreadyExtractedLen = 0;
    }
}
