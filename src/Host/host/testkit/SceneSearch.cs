// Finds the objects of the loaded scenes by name or slash path, as a test names what a player sees, and says
// where they are on screen. The scripted driver clicks through it; the real-window tests aim real input with it.
using Engine;
using Engine.Rendering;

namespace LuaFramework;

public static class SceneSearch
{
    /// <summary>The active object at <paramref name="path"/>: a name ("roll") or the end of a slash path ("bar/back", "dice/bar/back");
    /// null when none. Several matches are an error that lists them.</summary>
    public static SceneObject? Find(string path)
    {
        var parts = path.Trim('/').Split('/');
        var matches = new List<SceneObject>();
        foreach (var scene in SceneLoader.LoadedScenes)
            foreach (var root in scene.RootObjects)
                Collect(root, parts, matches);
        if (matches.Count > 1)
            throw new InvalidOperationException($"{matches.Count} objects match \"{path}\": {string.Join(", ", matches.Take(5).Select(PathOf))}; name more of the path");
        return matches.Count == 1 ? matches[0] : null;
    }

    /// <summary>The full slash path of an object from its root.</summary>
    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var node = obj.Node; node != null; node = node.Parent) names.Add(node.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The object's rectangle on screen in pixels from the top-left corner (x, y, width, height).</summary>
    public static Rect ScreenRect(SceneObject obj)
    {
        if (obj.Node is not RectNode rect) throw new InvalidOperationException($"{PathOf(obj)} is not a UI object");
        var corners = rect.GetWorldCorners();
        float left = corners.Min(c => c.x), right = corners.Max(c => c.x);
        float bottom = corners.Min(c => c.y), top = corners.Max(c => c.y);
        return new Rect(left, Screen.Height - top, right - left, top - bottom);
    }

    private static void Collect(SceneObject obj, string[] parts, List<SceneObject> matches)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.Name == parts[^1] && AncestorsMatch(obj, parts)) matches.Add(obj);
        foreach (var child in obj.Node.Children) Collect(child.SceneObject, parts, matches);
    }

    private static bool AncestorsMatch(SceneObject obj, string[] parts)
    {
        var node = obj.Node.Parent;
        for (int i = parts.Length - 2; i >= 0; i--, node = node.Parent)
            if (node == null || node.SceneObject.Name != parts[i]) return false;
        return true;
    }
}
