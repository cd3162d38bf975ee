// Turns the mouse and touches into pointer events. Each frame, for each pointer (the mouse: for each
// of the frame's button events, in order, then where it is at the end of the frame): hit test (UI
// graphics in draw order, topmost canvas first, then world colliders through the cameras), hover
// enter/exit, press, drag (after the threshold), release and click. A release after a drag is not
// a click. Selection follows presses: the pressed object's select handler gets the focus.
using Engine.Physics;
using Engine.UI;

namespace Engine.EventSystems;

public sealed class EventSystem : Behaviour
{
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private SceneObject? _selected;
    private readonly List<Graphic> _hits = new();

    /// <summary>The event system of the running engine (the last one enabled).</summary>
    public static EventSystem? Current { get; private set; }

    internal static void ResetCurrent() => Current = null;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>The object that has the focus (an input field being edited), or null.</summary>
    public SceneObject? CurrentSelected => _selected is not null && _selected ? _selected : null;

    /// <summary>Gives the focus to <paramref name="target"/> (null clears it), telling the old and new objects.</summary>
    public void SetSelected(SceneObject? target)
    {
        if (target == CurrentSelected) return;
        var data = new BaseEventData(this);
        var old = CurrentSelected;
        _selected = target;
        if (old is not null) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
        if (target is not null) ExecuteEvents.Execute<ISelectHandler>(target, h => h.OnSelect(data));
    }

    /// <summary>True when the mouse or a touch is over a UI graphic or a world collider.</summary>
    public bool IsPointerOverObject(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter is not null && d.PointerEnter;

    protected internal override void OnEnable() => Current = this;
    protected internal override void OnDisable() { if (Current == this) Current = null; }

    protected internal override void Update()
    {
        if (InputState.TouchCount > 0)
        {
            for (int i = 0; i < InputState.TouchCount; i++)
            {
                var t = InputState.GetTouch(i);
                bool began = t.Phase == TouchPhase.Began, ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(t.FingerId, t.Position, began, !ended, ended, Vector2.Zero, hover: !ended);
            }
        }
        else
        {
            // Each press and release of the frame where it happened, in order (a quick tap is a press and a click,
            // two taps are two clicks), then the pointer where it is now: hover, drag and the wheel.
            var events = InputState.Events;
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (!e.IsPrimaryButton) continue;
                bool down = e.Kind == InputEventKind.KeyDown;
                ProcessPointer(-1, e.Position, pressed: down, held: down, released: !down, Vector2.Zero, hover: true);
            }
            ProcessPointer(-1, InputState.MousePosition, false, InputState.GetMouseButton(0), false, InputState.MouseScrollDelta, hover: true);
        }
        if (CurrentSelected is { } sel) ExecuteEvents.Execute<IUpdateSelectedHandler>(sel, h => h.OnUpdateSelected(new BaseEventData(this)));
    }

    private void ProcessPointer(int id, Vector2 position, bool pressed, bool held, bool released, Vector2 scroll, bool hover)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this, id) { Position = position };
            _pointers[id] = data;
        }
        data.Reset();
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = scroll;
        data.Button = InputButton.Left;
        var hit = Raycast(position);
        data.PointerCurrentRaycast = hit;
        var hitObject = hit.SceneObject;

        LetGoOfLostTargets(data);
        if (pressed) Press(data, hit);
        HandleHover(data, hover ? hitObject : null);
        // A release drags to where it happened first: a drag begun and ended within one frame still moves.
        if ((held || released) && !pressed) Drag(data);
        if (released) Release(data, hitObject);
        if (scroll != Vector2.Zero && hitObject is not null)
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hitObject, h => h.OnScroll(data));
        if (!hover && !held) _pointers.Remove(id);
    }

    private void Press(PointerEventData data, RaycastResult hit)
    {
        var target = hit.SceneObject;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        SetSelected(ExecuteEvents.GetEventHandler<ISelectHandler>(target));
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(target, h => h.OnPointerDown(data))
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        float now = EngineTime.UnscaledTime;
        data.ClickCount = pressed is not null && pressed == data.LastClicked && now - data.ClickTime < 0.3f ? data.ClickCount + 1 : 1;
        data.PointerPress = pressed;
        data.RawPointerPress = target;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        // Each press starts with the threshold; a control that drags at once (a slider) turns it off for its own press only.
        data.UseDragThreshold = true;
        if (data.PointerDrag is not null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    // A pressed or dragged object that was destroyed or deactivated meanwhile (a panel closed under the
    // pointer) lets the pointer go, so the rest of this press belongs to no one instead of to what is gone.
    private static void LetGoOfLostTargets(PointerEventData data)
    {
        if (data.PointerPress is { } press && !IsLive(press))
        {
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.EligibleForClick = false;
        }
        if (data.PointerDrag is { } drag && !IsLive(drag))
        {
            data.PointerDrag = null;
            data.Dragging = false;
        }
    }

    private static bool IsLive(SceneObject obj) => obj && obj.ActiveInHierarchy;

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.PointerDrag) return;
        if (!data.Dragging)
        {
            float moved = (data.Position - data.PressPosition).Magnitude;
            if (data.UseDragThreshold && moved < DragThreshold) return;
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            data.EligibleForClick = false;
            // A drag taken over by another object (a scroll view under a button) releases the press.
            if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.IsPointerMoving) ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private void Release(PointerEventData data, SceneObject? hitObject)
    {
        if (data.PointerPress is not null) ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hitObject);
        if (data.EligibleForClick && data.PointerPress is not null && data.PointerPress == clickHandler)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(data.PointerPress, h => h.OnPointerClick(data));
            data.ClickTime = EngineTime.UnscaledTime;
            data.LastClicked = data.PointerPress;
        }
        if (data.Dragging && data.PointerDrag is not null) ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerDrag = null;
        data.RawPointerPress = null;
        data.PointerPress = null;
    }

    // Exit is told to the old object and its ancestors up to (not including) the first ancestor the
    // new object shares; enter likewise downwards to the new object.
    private static void HandleHover(PointerEventData data, SceneObject? target)
    {
        var old = data.PointerEnter is not null && data.PointerEnter ? data.PointerEnter : null;
        if (old == target) return;
        var common = CommonAncestor(old, target);
        for (var n = old?.Node; n is not null && n != common; n = n.Parent)
            ExecuteEvents.Execute<IPointerExitHandler>(n.SceneObject, h => h.OnPointerExit(data));
        data.PointerEnter = target;
        var enter = new List<SceneObject>();
        for (var n = target?.Node; n is not null && n != common; n = n.Parent) enter.Add(n.SceneObject);
        for (int i = enter.Count - 1; i >= 0; i--) ExecuteEvents.Execute<IPointerEnterHandler>(enter[i], h => h.OnPointerEnter(data));
    }

    private static PlacementNode? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.Node; x is not null; x = x.Parent)
            for (var y = b.Node; y is not null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    /// <summary>The topmost object at a screen point: UI graphics first (highest canvas, last drawn), then world colliders.</summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        var canvases = Canvas.AllEnabled;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsRootCanvas) continue;
            _hits.Clear();
            CollectHits(c.Node, screen, _hits);
            if (_hits.Count > 0) return new RaycastResult(_hits[^1].SceneObject, null, screen);
        }
        return PointerPicking.Pick(screen);
    }

    private static void CollectHits(PlacementNode node, Vector2 screen, List<Graphic> hits)
    {
        var components = node.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is RectMask2D { IsClipping: true } mask && !mask.Contains(screen)) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && g.Raycast(screen)) hits.Add(g);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveInHierarchy) CollectHits(children[i], screen, hits);
    }
}
