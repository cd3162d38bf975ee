// Hit testing of world objects for the event system: the pointer's screen point is taken into the
// world through each camera (highest depth first) and tested against the 2D colliders.
using Engine.EventSystems;

namespace Engine.Physics;

public static class PointerPicking
{
    /// <summary>The collider's object under a screen point with the camera that saw it, or an empty result.</summary>
    public static RaycastResult Pick(Vector2 screen)
    {
        var cameras = Camera.AllCameras;
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var cam = cameras[i];
            if (!cam.PixelRect.Contains(screen)) continue;
            var world = cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0));
            if (PhysicsWorld.OverlapPoint(new Vector2(world.x, world.y)) is { } hit) return new RaycastResult(hit.SceneObject, cam, screen);
        }
        return new RaycastResult(null, null, screen);
    }
}
