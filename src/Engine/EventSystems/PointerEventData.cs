// What a handler learns about a pointer event: where the pointer is and was, where it went down,
// which button, whether it is dragging, and which objects are pressed, dragged and hovered.
namespace Engine.EventSystems;

public sealed class PointerEventData : BaseEventData
{
    /// <summary>Builds the data of one pointer (-1 the mouse, otherwise a finger id).</summary>
    public PointerEventData(EventSystem? eventSystem, int pointerId = -1) : base(eventSystem) { PointerId = pointerId; }

    /// <summary>-1 for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; }
    /// <summary>Position in screen pixels (origin lower-left).</summary>
    public Vector2 Position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }
    /// <summary>The button of the press.</summary>
    public InputButton Button { get; set; }
    /// <summary>True once the pointer moved past the drag threshold while pressed.</summary>
    public bool Dragging { get; set; }
    /// <summary>False once a drag began: releasing then is not a click.</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>Clicks in a row on the same object.</summary>
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; set; }
    /// <summary>Wheel movement this frame.</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>Whether drags start only past the threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object that received the press (down or, without a down handler, click).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object the ray hit at the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object receiving drag events.</summary>
    public SceneObject? PointerDrag { get; set; }
    /// <summary>The object the pointer is over.</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object of the last click, for counting clicks in a row.</summary>
    internal SceneObject? LastClicked { get; set; }
    /// <summary>The hit of this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }
    /// <summary>The hit at the press.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The camera current when the pointer was pressed (null over screen-overlay canvases).</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Camera;
    /// <summary>The camera of the object under the pointer now.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Camera;
    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving => Delta.x != 0 || Delta.y != 0;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} delta {Delta} pressed at {PressPosition} button {Button} dragging {Dragging}";
}
