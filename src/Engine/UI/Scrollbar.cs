// A scroll position from 0 to 1 shown by a handle whose length is the visible fraction (Size).
// Dragging the handle or pressing the track moves it; OnValueChanged receives the new value.
using Engine.EventSystems;

namespace Engine.UI;

public class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    private float _value, _size = 0.2f;
    private Vector2 _grabOffset;

    /// <summary>Raised with the new value on every change.</summary>
    public EngineEvent<float> OnValueChanged { get; } = new();
    /// <summary>The handle, placed by its anchors inside its parent (the sliding area).</summary>
    public RectNode? HandleRect { get; set; }
    /// <summary>Which way the value grows.</summary>
    public ScrollbarDirection Direction { get; set; }
    /// <summary>Number of distinct positions (0 or 1: continuous).</summary>
    public int NumberOfSteps { get; set; }

    /// <summary>The position from 0 to 1; setting raises OnValueChanged on change.</summary>
    public float Value { get => _value; set => Set(value, true); }
    /// <summary>The handle's length as a fraction of the track, 0 to 1.</summary>
    public float Size { get => _size; set { _size = Math.Clamp(value, 0, 1); UpdateVisuals(); } }

    /// <summary>Sets the value without raising OnValueChanged.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0, 1);
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private int Axis => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void UpdateVisuals()
    {
        if (HandleRect is not { } h || !h) return;
        float v = Reversed ? 1 - _value : _value;
        float start = v * (1 - _size);
        var min = Vector2.Zero; var max = Vector2.One;
        if (Axis == 0) { min.x = start; max.x = start + _size; } else { min.y = start; max.y = start + _size; }
        if (h.AnchorMin != min) h.AnchorMin = min;
        if (h.AnchorMax != max) h.AnchorMax = max;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData) => Grab(eventData.PressPosition);

    public void OnDrag(PointerEventData eventData) { if (IsInteractable()) SetFromPointer(eventData.Position); }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable() && !Grab(eventData.Position)) SetFromPointer(eventData.Position);
    }

    // Where on the handle the pointer took hold, so that dragging moves the handle without a jump; false (and no
    // offset) when the point is beside the handle.
    private bool Grab(Vector2 screen)
    {
        _grabOffset = Vector2.Zero;
        if (HandleRect is not { } h || !h) return false;
        var local = h.InverseTransformPoint(new Vector3(screen.x, screen.y, 0));
        if (!h.Rect.Contains(new Vector2(local.x, local.y))) return false;
        _grabOffset = new Vector2(local.x - h.Rect.Center.x, local.y - h.Rect.Center.y);
        return true;
    }

    private void SetFromPointer(Vector2 screen)
    {
        if ((HandleRect?.Parent ?? Node) is not RectNode track) return;
        var local = track.InverseTransformPoint(new Vector3(screen.x, screen.y, 0));
        var r = track.Rect;
        float along = Axis == 0 ? local.x - _grabOffset.x - r.x : local.y - _grabOffset.y - r.y;
        float length = Axis == 0 ? r.width : r.height;
        float room = length * (1 - _size);
        float t = room > 0 ? (along - length * _size / 2) / room : 0;
        Value = Reversed ? 1 - t : t;
    }

    protected internal override void Start() => UpdateVisuals();
}
