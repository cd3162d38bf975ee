// A value between a minimum and a maximum, set by pressing or dragging along the control. The fill
// rectangle's anchors and the handle's anchors follow the normalised value.
using Engine.EventSystems;

namespace Engine.UI;

public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min, _max = 1, _value;
    private bool _wholeNumbers;

    /// <summary>Raised with the new value on every change.</summary>
    public EngineEvent<float> OnValueChanged { get; } = new();
    /// <summary>Stretched from the start to the value.</summary>
    public RectNode? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public RectNode? HandleRect { get; set; }
    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; }

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    /// <summary>The value, clamped (and rounded for whole numbers); setting raises OnValueChanged on change.</summary>
    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction from 0 (minimum) to 1 (maximum).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * value;
    }

    /// <summary>Sets the value without raising OnValueChanged.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (Reversed) t = 1 - t;
        if (FillRect is { } fill && fill)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Reversed) { if (Axis == 0) min.x = t; else min.y = t; }
            else { if (Axis == 0) max.x = t; else max.y = t; }
            fill.AnchorMin = min; fill.AnchorMax = max;
        }
        if (HandleRect is { } handle && handle)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Axis == 0) { min.x = max.x = t; } else { min.y = max.y = t; }
            handle.AnchorMin = min; handle.AnchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData) { if (IsInteractable()) SetFromPointer(eventData.Position); }

    // The fill area (the fill's parent, else the handle's parent, else the slider) is the track.
    private void SetFromPointer(Vector2 screen)
    {
        var track = (FillRect?.Parent ?? HandleRect?.Parent ?? Node) as RectNode;
        if (track is null) return;
        var local = track.InverseTransformPoint(new Vector3(screen.x, screen.y, 0));
        var r = track.Rect;
        float t = Axis == 0 ? (r.width > 0 ? (local.x - r.x) / r.width : 0) : (r.height > 0 ? (local.y - r.y) / r.height : 0);
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    protected internal override void Start() => UpdateVisuals();
}
