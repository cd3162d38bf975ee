// Anything a canvas draws in hierarchy order: graphics, and particle systems placed in the UI.
using Engine.Rendering;

namespace Engine.UI;

public interface ICanvasDrawable
{
    /// Appends this frame's quads, in screen pixels, clipped to `clip` when set.
    void AppendTo(DrawList list, ClipRect? clip);
}
