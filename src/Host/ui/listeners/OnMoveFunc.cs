using Engine;
using Engine.EventSystems;

/// <summary>Moves its node with every drag move (by the world distance the pointer moved), then calls its function.</summary>
public sealed class OnMoveFunc : BaseEventListener, IDragHandler
{
    public void OnDrag(PointerEventData eventData)
    {
        var cam = eventData.PressEventCamera;
        var previous = ToWorld(cam, eventData.Position - eventData.Delta);
        var current = ToWorld(cam, eventData.Position);
        Node.Position += current - previous;
        OnFunc(eventData);
    }

    // Over a screen-overlay canvas there is no camera: the world space of UI nodes is screen pixels.
    private static Vector3 ToWorld(Camera? cam, Vector2 screen) =>
        cam is not null && cam ? cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0)) : new Vector3(screen.x, screen.y, 0);
}
