// A text asset: the bytes of a file and their UTF-8 text. One loaded from a bundle reads its bytes when
// they are first needed.
using System.Text;

namespace Engine;

public sealed class TextAsset : EngineObject, IDeferredAsset
{
    private string? _text;
    private byte[]? _bytes;
    // Reads the file when its bytes are first needed (null when it cannot be read: the reader has said why).
    private volatile Func<byte[]?>? _read;

    /// <summary>Wraps bytes under a name.</summary>
    public TextAsset(string name, byte[] bytes) { Name = name; _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes)); }

    /// <summary>Wraps a text (stored as UTF-8).</summary>
    public TextAsset(string text) : this("", Encoding.UTF8.GetBytes(text ?? "")) { _text = text ?? ""; }

    private TextAsset(string name, Func<byte[]?> read) { Name = name; _read = read; }

    /// <summary>A text asset whose bytes <paramref name="read"/> provides when first needed.</summary>
    internal static TextAsset Deferred(string name, Func<byte[]?> read) => new(name, read);

    /// <summary>The file's bytes, unchanged (none when its bundle entry could not be read).</summary>
    public byte[] Bytes
    {
        get
        {
            if (_read is not null) Materialize();
            return _bytes!;
        }
    }

    void IDeferredAsset.Materialize() => Materialize();

    /// <summary>Reads the bytes now, if they have not been yet.</summary>
    private void Materialize()
    {
        lock (DeferredAssets.Gate)
        {
            if (_read is not { } read) return;
            _bytes = read() ?? [];
            _read = null;
        }
    }

    /// <summary>The bytes read as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    /// <summary>UTF-8 text of bytes, without a leading byte-order mark.</summary>
    internal static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => IsDestroyed ? "null" : Text;
}
