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

    /// Reads a scene from JSON text; throws SceneFormatException naming `file` and the fault.
    public static SceneAsset FromJson(string file, string json)
    {
        var tree = NodeTreeReader.ReadScene(file, Encoding.UTF8.GetBytes(json));
        return new SceneAsset(tree.Name ?? Path.GetFileNameWithoutExtension(file), tree, file, null);
    }

    /// The file the scene came from.
    public string File { get; }

    /// Builds the scene's objects into the active scene.
    internal void Build() => NodeBuilder.Build(_tree, File, _bundle, null);

    /// Throws SceneFormatException when a component type or field named in the file does not exist.
    internal void Check() => NodeBuilder.Check(_tree, File);
}
