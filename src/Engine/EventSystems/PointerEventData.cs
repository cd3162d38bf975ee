// What a handler learns about a pointer event: where the pointer is and was, where it went down,
// which button, whether it is dragging, and which objects are pressed, dragged and hovered.
namespace Engine.EventSystems;

/// Mouse buttons; touches report Left.
public enum InputButton { Left = 0, Right = 1, Middle = 2 }

public class BaseEventData
{
    /// Builds event data for an event system.
    public BaseEventData(EventSystem? eventSystem) { EventSystem = eventSystem; }

    /// The event system that raised the event.
    public EventSystem? EventSystem { get; }
    /// Set by a handler that consumed the event.
    public bool Used { get; private set; }
    /// Marks the event as consumed.
    public void Use() => Used = true;
    /// Clears the consumed mark before the next delivery.
    public void Reset() => Used = false;
}

/// The object a pointer ray met, with the camera it was seen through (null for screen-overlay canvases).
public readonly record struct RaycastResult(SceneObject? SceneObject, Camera? Camera, Vector2 ScreenPosition)
{
    /// True when something was hit.
    public bool IsValid => SceneObject is not null && SceneObject;
}

public sealed class PointerEventData : BaseEventData
{
    /// Builds the data of one pointer (-1 the mouse, otherwise a finger id).
    public PointerEventData(EventSystem? eventSystem, int pointerId = -1) : base(eventSystem) { PointerId = pointerId; }

    /// -1 for the mouse, the finger id for a touch.
    public int PointerId { get; }
    /// Position in screen pixels (origin lower-left).
    public Vector2 Position { get; set; }
    /// Movement since the last frame.
    public Vector2 Delta { get; set; }
    /// Where the pointer went down.
    public Vector2 PressPosition { get; set; }
    /// The button of the press.
    public InputButton Button { get; set; }
    /// True once the pointer moved past the drag threshold while pressed.
    public bool Dragging { get; set; }
    /// False once a drag began: releasing then is not a click.
    public bool EligibleForClick { get; set; }
    /// Clicks in a row on the same object.
    public int ClickCount { get; set; }
    /// Unscaled time of the last click.
    public float ClickTime { get; set; }
    /// Wheel movement this frame.
    public Vector2 ScrollDelta { get; set; }
    /// Whether drags start only past the threshold.
    public bool UseDragThreshold { get; set; } = true;

    /// The object that received the press (down or, without a down handler, click).
    public SceneObject? PointerPress { get; set; }
    /// The object the ray hit at the press, handler or not.
    public SceneObject? RawPointerPress { get; set; }
    /// The object receiving drag events.
    public SceneObject? PointerDrag { get; set; }
    /// The object the pointer is over.
    public SceneObject? PointerEnter { get; set; }
    /// The object of the last click, for counting clicks in a row.
    internal SceneObject? LastClicked { get; set; }
    /// The hit of this frame.
    public RaycastResult PointerCurrentRaycast { get; set; }
    /// The hit at the press.
    public RaycastResult PointerPressRaycast { get; set; }

    /// The camera current when the pointer was pressed (null over screen-overlay canvases).
    public Camera? PressEventCamera => PointerPressRaycast.Camera;
    /// The camera of the object under the pointer now.
    public Camera? EnterEventCamera => PointerCurrentRaycast.Camera;
    /// True when the pointer moved this frame.
    public bool IsPointerMoving => Delta.x != 0 || Delta.y != 0;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} delta {Delta} pressed at {PressPosition} button {Button} dragging {Dragging}";
}
