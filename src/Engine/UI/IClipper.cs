using Engine.Rendering;

namespace Engine.UI;

/// <summary>Something that clips the drawing and hit testing of the nodes under it.</summary>
public interface IClipper
{
    bool IsClipping { get; }
    /// <summary>The clipping rectangle in screen pixels.</summary>
    ClipRect ClipRect { get; }
}
