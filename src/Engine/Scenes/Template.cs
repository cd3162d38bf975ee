// A template: a saved object tree that can be instantiated any number of times, each time as fresh
// objects and components with the saved field values.
using System.Text;

namespace Engine;

public sealed class Template : EngineObject
{
    private readonly NodeTree _tree;
    private readonly AssetBundle? _bundle;

    internal Template(string name, NodeTree tree, string file, AssetBundle? bundle)
    {
        Name = name;
        _tree = tree;
        File = file;
        _bundle = bundle;
    }

    /// <summary>Reads a template from JSON text; throws SceneFormatException naming <paramref name="file"/> and the fault.</summary>
    public static Template FromJson(string file, string json) =>
        new(Path.GetFileNameWithoutExtension(file), NodeTreeReader.ReadTemplate(file, Encoding.UTF8.GetBytes(json)), file, null);

    /// <summary>The file the template came from (its asset path inside a bundle).</summary>
    public string File { get; }

    /// <summary>Name of the template's root object.</summary>
    public string RootName => _tree.Roots[0].Name;

    /// <summary>Builds a fresh object tree; under <paramref name="parent"/> when given (keeping the template's local placement).
    /// Throws SceneFormatException (and builds nothing) when a component type or field is wrong.</summary>
    public SceneObject Instantiate(PlacementNode? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"template '{Name}' was destroyed");
        return NodeBuilder.Build(_tree, File, _bundle, parent)[0];
    }
}
