// A scene file from a bundle: its node tree, built into the active scene when the scene is loaded.
using System.Text;

namespace Engine;

public sealed class SceneAsset : EngineObject
{
    private readonly NodeTree _tree;
    private readonly AssetBundle? _bundle;

    internal SceneAsset(string name, NodeTree tree, string file, AssetBundle? bundle)
    {
        Name = name;
        _tree = tree;
        File = file;
        _bundle = bundle;
    }

    /// <summary>Reads a scene from JSON text; throws SceneFormatException naming <paramref name="file"/> and the fault.</summary>
    public static SceneAsset FromJson(string file, string json)
    {
        var tree = NodeTreeReader.ReadScene(file, Encoding.UTF8.GetBytes(json));
        return new SceneAsset(tree.Name ?? Path.GetFileNameWithoutExtension(file), tree, file, null);
    }

    /// <summary>The file the scene came from.</summary>
    public string File { get; }

    /// <summary>Builds the scene's objects into the active scene.</summary>
    internal void Build() => NodeBuilder.Build(_tree, File, _bundle, null);

    /// <summary>Throws SceneFormatException when a component type or field named in the file does not exist.</summary>
    internal void Check() => NodeBuilder.Check(_tree, File);
}
