// Turns a JSON field value of a template or scene into a value of the member's type. References to
// objects of the same file are collected and assigned once the whole tree exists.
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine;

internal sealed class BuildContext(string file, AssetBundle? bundle)
{
    public string File { get; } = file;
    public AssetBundle? Bundle { get; } = bundle;
    public readonly List<SceneObject> Roots = new();
    public readonly List<(string Path, string Where, Type Type, Action<object?> Assign)> References = new();

    public SceneFormatException Error(string where, string problem) => new(File, where, problem);

    /// <summary>Assigns every collected reference; paths start at a root object's name.</summary>
    public void ResolveReferences()
    {
        foreach (var (path, where, type, assign) in References)
        {
            var target = Resolve(path) ?? throw Error(where, $"reference \"{path}\" names no object of this file");
            object? value = type switch
            {
                _ when type.IsAssignableFrom(typeof(SceneObject)) => target,
                _ when typeof(PlacementNode).IsAssignableFrom(type) => type.IsInstanceOfType(target.Node) ? target.Node : throw Error(where, $"\"{path}\" has no {type.Name}"),
                _ when typeof(Component).IsAssignableFrom(type) => target.GetComponent(type) ?? throw Error(where, $"\"{path}\" has no {type.Name} component"),
                _ => throw Error(where, $"a reference cannot fill a {type.Name}"),
            };
            assign(value);
        }
    }

    private SceneObject? Resolve(string path)
    {
        var parts = path.Trim('/').Split('/', 2);
        foreach (var root in Roots)
        {
            if (root.Name != parts[0]) continue;
            if (parts.Length == 1) return root;
            if (root.Node.Find(parts[1]) is { } node) return node.SceneObject;
        }
        return null;
    }
}
