// One counter for the whole engine that grows with every change that may alter what a canvas draws: a node
// placed, parented or reordered, an object or behaviour switched on or off, a graphic's mesh asked for again,
// the glyph atlas repacked. A canvas whose last build saw the current count draws what it drew, without
// walking its tree: an unchanged frame of a large screen costs almost nothing. A second count covers the
// hierarchy alone, so graphics keep the canvas they are drawn by until a parent changes.
namespace Engine;

internal static class SceneChanges
{
    /// The count of changes so far.
    public static long Stamp { get; private set; }

    /// The count of changes to who is whose parent, and of canvases switched on or off: what a graphic's
    /// canvas depends on.
    public static long Hierarchy { get; private set; }

    /// Notes a change; main thread, like every change it stands for.
    public static void Note() => Stamp++;

    /// Notes a change of parents or canvases (which is a change of what is drawn, too).
    public static void NoteHierarchy()
    {
        Hierarchy++;
        Stamp++;
    }
}
