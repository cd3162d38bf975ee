// A font asset: the TrueType or OpenType file's bytes; text drawing builds glyphs from them.
namespace Engine;

public sealed class Font : EngineObject
{
    private Font(string name, byte[] bytes) { Name = name; Bytes = bytes; }

    /// <summary>The font file's bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>Wraps font file bytes; null (with an error entry) when they are not a TrueType/OpenType file.</summary>
    public static Font? FromBytes(string name, byte[] bytes)
    {
        if (!LooksLikeFont(bytes))
        {
            EngineLog.Write(EngineEvents.FontNotAFont, name);
            return null;
        }
        return new Font(name, bytes);
    }

    /// <summary>Reads a font file; null (with an error entry) when it is missing or not a font.</summary>
    public static Font? FromFile(string path)
    {
        if (!File.Exists(path)) { EngineLog.Write(EngineEvents.FontMissing, path); return null; }
        return FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
    }

    internal static bool LooksLikeFont(byte[] b) =>
        b is { Length: >= 12 } && (
            (b[0] == 0 && b[1] == 1 && b[2] == 0 && b[3] == 0) ||
            (b[0] == 'O' && b[1] == 'T' && b[2] == 'T' && b[3] == 'O') ||
            (b[0] == 't' && b[1] == 'r' && b[2] == 'u' && b[3] == 'e') ||
            (b[0] == 't' && b[1] == 't' && b[2] == 'c' && b[3] == 'f'));
}
