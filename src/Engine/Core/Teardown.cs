// Destruction of a scene object and everything under it, in the order behaviours expect:
// every behaviour of the hierarchy is disabled and told it is destroyed before any object counts as gone.
namespace Engine;

internal static class Teardown
{
    public static void DestroyHierarchy(SceneObject root)
    {
        var nodes = root.Node.SelfAndDescendants().ToList();
        foreach (var node in nodes)
            foreach (var c in node.SceneObject.Components.ToArray())
                if (!c.IsDestroyed) c.TearDown();
        for (int i = nodes.Count - 1; i >= 1; i--)
        {
            var so = nodes[i].SceneObject;
            foreach (var c in so.Components) c.MarkDestroyed();
            so.MarkDestroyed();
        }
        root.FinishDestroy();
    }
}
