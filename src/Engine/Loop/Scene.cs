// A loaded scene: a name and its root objects in order.
namespace Engine;

public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }

    /// <summary>True until the scene has been replaced by another.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The root objects, in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    internal void AddRoot(SceneObject so)
    {
        so.SetSceneRecursive(this);
        _roots.Add(so);
    }

    internal void RemoveRoot(SceneObject so) => _roots.Remove(so);

    internal int IndexOfRoot(SceneObject so) => _roots.IndexOf(so);

    internal void MoveRoot(SceneObject so, int index)
    {
        _roots.Remove(so);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), so);
    }

    public override string ToString() => Name;
}

/// <summary>The active scene and the scene of objects that survive scene loads.</summary>
internal sealed class SceneRegistry
{
    public Scene Active { get; set; } = new("Untitled");

    /// <summary>Objects marked to survive scene loads live here.</summary>
    public Scene Surviving { get; } = new("SurvivingObjects");

    public IEnumerable<Scene> Loaded { get { yield return Active; yield return Surviving; } }
}
