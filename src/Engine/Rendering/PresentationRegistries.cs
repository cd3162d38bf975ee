// Forgets the presentation's process-wide lists (canvases, renderers, layout, colliders, the
// current event system, the cross-fades' end) when the engine starts afresh, so objects of an earlier run never draw,
// lay out or collide in the next.
using Engine.EventSystems;
using Engine.Physics;
using Engine.UI;

namespace Engine.Rendering;

internal static class PresentationRegistries
{
    internal static void Reset()
    {
        Canvas.ResetRegistry();
        Graphic.ResetFades();
        Renderer.ResetRegistry();
        LayoutGroup.ResetRegistry();
        ContentSizeFitter.ResetRegistry();
        PhysicsWorld.Reset();
        EventSystem.ResetCurrent();
    }
}
