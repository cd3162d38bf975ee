// Six script slots for pointer events on one object: click, down, up, enter, exit and drag, each called with
// the object. Scripts fill the slots with functions (the binding layer wraps them) or empty them with nil.
using Engine;
using Engine.EventSystems;
using LuaBinding;

/// <summary>Pointer events of its object passed to script slots.</summary>
public sealed class TouchTriggerUtility : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler, IDragHandler
{
    /// <summary>Callable kind of the slots: the scene object the event happened on.</summary>
    public delegate void VoidDelegate(SceneObject go);

    /// <summary>Called on a click (not after a drag).</summary>
    public VoidDelegate? onClick;
    /// <summary>Called when a pointer goes down on the object.</summary>
    public VoidDelegate? onDown;
    /// <summary>Called when the pointer pressed on the object is released.</summary>
    public VoidDelegate? onUp;
    /// <summary>Called when the pointer comes over the object.</summary>
    public VoidDelegate? onEnter;
    /// <summary>Called when the pointer leaves the object.</summary>
    public VoidDelegate? onExit;
    /// <summary>Called on every drag move that began on the object.</summary>
    public VoidDelegate? onDrag;

    /// <summary>The utility of the node's object, added first if it has none.</summary>
    public static TouchTriggerUtility Get(PlacementNode trans) =>
        trans.SceneObject.GetComponent<TouchTriggerUtility>() ?? trans.SceneObject.AddComponent<TouchTriggerUtility>();

    /// <summary>A callable of the slot kind that calls <paramref name="fn"/>.</summary>
    public static VoidDelegate TouchTriggerUtility_VoidDelegate(LuaFunction fn) => fn.ToDelegate<VoidDelegate>();

    public void OnPointerClick(PointerEventData eventData) => Raise(ref onClick, nameof(onClick));
    public void OnPointerDown(PointerEventData eventData) => Raise(ref onDown, nameof(onDown));
    public void OnPointerUp(PointerEventData eventData) => Raise(ref onUp, nameof(onUp));
    public void OnPointerEnter(PointerEventData eventData) => Raise(ref onEnter, nameof(onEnter));
    public void OnPointerExit(PointerEventData eventData) => Raise(ref onExit, nameof(onExit));
    public void OnDrag(PointerEventData eventData) => Raise(ref onDrag, nameof(onDrag));

    private void Raise(ref VoidDelegate? slot, string name)
    {
        var call = slot;
        if (call == null) return;
        if (!ScriptCallback.Run(this, "TouchTriggerUtility." + name, () => call(SceneObject)) && slot == call) slot = null;
    }
}
