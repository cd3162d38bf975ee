// The listener family: one component per pointer event kind, each holding one script function that it calls
// with its node and the event data. Installed by PointerEventListener (or the onClick ... onMove members of
// every component); each listener owns its function reference and releases it when replaced or destroyed.
using Engine;
using Engine.EventSystems;
using LuaBinding;

/// <summary>Base of the eight pointer listeners: the script function and the common call-out.</summary>
public abstract class BaseEventListener : Behaviour
{
    LuaFunction? _func;

    /// <summary>The script function called for this listener's event; setting it releases the one it replaces.</summary>
    public LuaFunction? func
    {
        get => _func;
        set
        {
            if (ReferenceEquals(value, _func)) return;
            _func?.Dispose();
            _func = value;
        }
    }

    /// <summary>Calls the function with the listener's node and <paramref name="eventData"/>; nothing when there is none.</summary>
    public void OnFunc(PointerEventData eventData)
    {
        var f = _func;
        if (f == null) return;
        // A reference whose state is closed (or that was released) is dropped: the listener then does only its built-in part.
        if ((!f.IsAlive || !ScriptCallback.Run(this, GetType().Name, () => f.Call(Node, eventData))) && ReferenceEquals(_func, f))
            func = null;
    }

    protected override void OnDestroy() => func = null;
}

/// <summary>Calls its function on a click that is not the end of a drag, when the object's selectable (if any) takes clicks.</summary>
public sealed class OnClickFunc : BaseEventListener, IPointerClickHandler
{
    /// <summary>The object's selectable control, looked up when the listener is created; null when it has none.</summary>
    public Engine.UI.Selectable? selectable;

    protected override void Awake() => selectable = GetComponent<Engine.UI.Selectable>();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Dragging) return;
        if (selectable is not null && selectable && !(selectable.Enabled && selectable.Interactable)) return;
        OnFunc(eventData);
    }
}

/// <summary>Calls its function when a pointer goes down on the object.</summary>
public sealed class OnDownFunc : BaseEventListener, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) => OnFunc(eventData);
}

/// <summary>Calls its function when the pointer pressed on the object is released.</summary>
public sealed class OnUpFunc : BaseEventListener, IPointerUpHandler
{
    public void OnPointerUp(PointerEventData eventData) => OnFunc(eventData);
}

/// <summary>Calls its function when the pointer leaves the object.</summary>
public sealed class OnExitFunc : BaseEventListener, IPointerExitHandler
{
    public void OnPointerExit(PointerEventData eventData) => OnFunc(eventData);
}

/// <summary>Calls its function on every drag move over the object.</summary>
public sealed class OnDragFunc : BaseEventListener, IDragHandler
{
    public void OnDrag(PointerEventData eventData) => OnFunc(eventData);
}

/// <summary>Calls its function when a drag begins. It takes drag moves (and ignores them) so that the object can be dragged at all.</summary>
public sealed class OnBeginDragFunc : BaseEventListener, IBeginDragHandler, IDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => OnFunc(eventData);
    public void OnDrag(PointerEventData eventData) { }
}

/// <summary>Calls its function when a drag ends. Like the begin listener it takes the moves, or a drag would never start on the object.</summary>
public sealed class OnEndDragFunc : BaseEventListener, IEndDragHandler, IDragHandler
{
    public void OnEndDrag(PointerEventData eventData) => OnFunc(eventData);
    public void OnDrag(PointerEventData eventData) { }
}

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
    static Vector3 ToWorld(Camera? cam, Vector2 screen) =>
        cam is not null && cam ? cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0)) : new Vector3(screen.x, screen.y, 0);
}
