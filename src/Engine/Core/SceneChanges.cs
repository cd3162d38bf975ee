// One counter for the whole engine that grows with every change that may alter what a canvas draws: a node
// placed, parented or reordered, an object or behaviour switched on or off, a graphic's mesh asked for again,
// the glyph atlas repacked. A canvas whose last build saw the current count draws what it drew, without
// walking its tree: an unchanged frame of a large screen costs almost nothing. A second count covers the
// hierarchy alone, so graphics keep the canvas they are drawn by until a parent changes.
namespace Engine;

internal static class SceneChanges
{
    /// <summary>The count of changes so far.</summary>
    public static long Stamp { get; private set; }

    /// <summary>The count of changes to who is whose parent, and of canvases switched on or off: what a graphic's
    /// canvas depends on.</summary>
    public static long Hierarchy { get; private set; }

    /// <summary>Notes a change; main thread, like every change it stands for.</summary>
    public static void Note() => Stamp++;

    /// <summary>Notes a change of parents or canvases (which is a change of what is drawn, too).</summary>
    public static void NoteHierarchy()
    {
        Hierarchy++;
        Stamp++;
    }
}
