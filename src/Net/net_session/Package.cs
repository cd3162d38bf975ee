// One package cut out of a receive buffer by the Extractor.
namespace ioframework;

/// <summary>One package: its bytes, either in the receive buffer itself or in a pooled buffer.</summary>
public readonly struct Package
{
    private readonly byte[] _buffer;
    private readonly int _offset;
    private readonly bool _pooled;

    internal Package(byte[] buffer, int offset, int length, bool pooled)
    {
        _buffer = buffer;
        _offset = offset;
        Length = length;
        _pooled = pooled;
    }

    public int Length { get; }

    /// <summary>The package bytes. A package found whole in the receive buffer is a view of that buffer: valid
    /// until the buffer is next written or arranged, so its owner uses it (or copies it) before the next receive.</summary>
    public ReadOnlySpan<byte> Span => new(_buffer, _offset, Length);

    internal bool Pooled => _pooled;
    internal byte[] Buffer => _buffer;
}
