// A text asset: the bytes of a file and their UTF-8 text.
using System.Text;

namespace Engine;

public sealed class TextAsset : EngineObject
{
    private string? _text;

    /// Wraps bytes under a name.
    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes)); }

    /// Wraps a text (stored as UTF-8).
    public TextAsset(string text) : this("", Encoding.UTF8.GetBytes(text ?? "")) { _text = text ?? ""; }

    /// The file's bytes, unchanged.
    public byte[] Bytes { get; }

    /// The bytes read as UTF-8 (a byte-order mark is dropped).
    public string Text => _text ??= DecodeUtf8(Bytes);

    /// UTF-8 text of bytes, without a leading byte-order mark.
    internal static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => IsDestroyed ? "null" : Text;
}
