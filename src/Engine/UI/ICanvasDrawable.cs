// Anything a canvas draws in hierarchy order: graphics, and particle systems placed in the UI. A canvas
// builds its draw list again only after a change it can see (a node placed or parented, an object or
// behaviour switched, a graphic's SetVerticesDirty, a cross-fade): a graphic whose look changes in any
// other way calls SetVerticesDirty.
using Engine.Rendering;

namespace Engine.UI;

public interface ICanvasDrawable
{
    /// <summary>Appends this frame's quads, in screen pixels, clipped to <paramref name="clip"/> when set.</summary>
    void AppendTo(DrawList list, ClipRect? clip);
}
