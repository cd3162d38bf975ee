// A template or scene file that cannot be read or built: the message names the file, the place in it
// (object path, component and field) and what is wrong.
namespace Engine;

public sealed class SceneFormatException(string file, string where, string problem)
    : Exception(where.Length > 0 ? $"{file}: {where}: {problem}" : $"{file}: {problem}")
{
    /// <summary>The file (asset path) at fault.</summary>
    public string File { get; } = file;
    /// <summary>Where in the file: object path, then component type and field.</summary>
    public string Where { get; } = where;
}
