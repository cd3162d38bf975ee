// A scroll view: content larger than its viewport moved by dragging or the wheel, with inertia
// after the release and an elastic (or clamped) edge. Normalised positions run from 0 (bottom,
// left) to 1 (top, right). The viewport's mask clips the content; scroll bars follow and steer it.
// The content is expected to be a direct child of the viewport.
using Engine.EventSystems;

namespace Engine.UI;

public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    private bool _dragging;
    private Scrollbar? _hBar, _vBar;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    /// <summary>The moving content.</summary>
    public RectNode? Content { get; set; }
    /// <summary>The visible window (null: the scroll view's own node).</summary>
    public RectNode? Viewport { get; set; }
    /// <summary>Scrolls sideways.</summary>
    public bool Horizontal { get; set; } = true;
    /// <summary>Scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;
    /// <summary>What happens at the edges.</summary>
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic edge takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>Keeps moving after a drag.</summary>
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30;
    /// <summary>Raised with the normalised position whenever it changes.</summary>
    public EngineEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Current speed of the content in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>Scroll bar that shows and sets the horizontal position.</summary>
    public Scrollbar? HorizontalScrollbar { get => _hBar; set => Hook(ref _hBar, value, 0); }
    /// <summary>Scroll bar that shows and sets the vertical position.</summary>
    public Scrollbar? VerticalScrollbar { get => _vBar; set => Hook(ref _vBar, value, 1); }

    private RectNode View => Viewport ?? (RectNode)Node;

    /// <summary>Both normalised positions.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.x, 0); SetNormalized(value.y, 1); }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    /// <summary>Stops any coasting.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    private void Hook(ref Scrollbar? field, Scrollbar? bar, int axis)
    {
        field = bar;
        bar?.OnValueChanged.AddListener(v => { if (!_syncingBars) SetNormalized(v, axis); });
    }

    private bool _syncingBars;

    // Content bounds in viewport space (min, max).
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        if (Content is not { } c || !c) return (Vector2.Zero, Vector2.Zero);
        var r = c.Rect;
        var a = View.InverseTransformPoint(c.TransformPoint(new Vector3(r.x, r.y, 0)));
        var b = View.InverseTransformPoint(c.TransformPoint(new Vector3(r.x + r.width, r.y + r.height, 0)));
        return (new Vector2(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y)), new Vector2(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y)));
    }

    private float GetNormalized(int axis)
    {
        var (cMin, cMax) = ContentBounds();
        var v = View.Rect;
        float contentSize = axis == 0 ? cMax.x - cMin.x : cMax.y - cMin.y;
        float viewSize = axis == 0 ? v.width : v.height;
        float viewMin = axis == 0 ? v.x : v.y, contentMin = axis == 0 ? cMin.x : cMin.y;
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is not { } c || !c) return;
        var (cMin, cMax) = ContentBounds();
        var v = View.Rect;
        float contentSize = axis == 0 ? cMax.x - cMin.x : cMax.y - cMin.y;
        float viewSize = axis == 0 ? v.width : v.height;
        float viewMin = axis == 0 ? v.x : v.y, contentMin = axis == 0 ? cMin.x : cMin.y;
        float wantedMin = viewMin - value * (contentSize - viewSize);
        float delta = wantedMin - contentMin;
        if (MathF.Abs(delta) < 0.0001f) return;
        var p = c.AnchoredPosition;
        if (axis == 0) p.x += delta; else p.y += delta;
        c.AnchoredPosition = p;
        _velocity = Vector2.Zero;
        Notify();
    }

    // How far the content is past the edges it should not leave (zero inside), per axis.
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var (cMin, cMax) = ContentBounds();
        cMin += delta; cMax += delta;
        var v = View.Rect;
        var offset = Vector2.Zero;
        if (Horizontal) offset.x = AxisOffset(cMin.x, cMax.x, v.x, v.x + v.width);
        if (Vertical) offset.y = AxisOffset(cMin.y, cMax.y, v.y, v.y + v.height);
        return offset;
    }

    // Content smaller than the view keeps its top (or left) edge at the view's top (or left).
    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax)
    {
        float size = cMax - cMin, view = vMax - vMin;
        if (size <= view) return vMax - cMax;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || Content is null) return;
        // From the press, not from where the threshold was passed: the content stays under the finger.
        _pointerStart = ViewPoint(eventData.PressPosition);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is not { } c || !c) return;
        var delta = ViewPoint(eventData.Position) - _pointerStart;
        var target = _contentStart + delta;
        var shift = target - c.AnchoredPosition;
        if (!Horizontal) shift.x = 0;
        if (!Vertical) shift.y = 0;
        var offset = CalculateOffset(shift);
        if (MovementType == MovementType.Elastic)
        {
            var v = View.Rect;
            if (offset.x != 0) shift.x = shift.x + offset.x - RubberDelta(offset.x, v.width);
            if (offset.y != 0) shift.y = shift.y + offset.y - RubberDelta(offset.y, v.height);
        }
        else if (MovementType == MovementType.Clamped) shift += offset;
        c.AnchoredPosition += shift;
        Notify();
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is not { } c || !c) return;
        var d = eventData.ScrollDelta;
        // The wheel's y scrolls a vertical view, and a horizontal-only view sideways.
        var shift = Vertical ? new Vector2(Horizontal ? -d.x : 0, -d.y) : new Vector2(-d.y, 0);
        shift *= ScrollSensitivity;
        if (MovementType == MovementType.Clamped || MovementType == MovementType.Elastic) shift += CalculateOffset(shift);
        c.AnchoredPosition += shift;
        _velocity = Vector2.Zero;
        Notify();
    }

    // Beyond the edge the content follows the pointer less and less: a third of the view at most.
    private static float RubberDelta(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    private Vector2 ViewPoint(Vector2 screen)
    {
        var p = View.InverseTransformPoint(new Vector3(screen.x, screen.y, 0));
        return new Vector2(p.x, p.y);
    }

    protected internal override void LateUpdate()
    {
        if (Content is not { } c || !c) return;
        float dt = EngineTime.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        var position = c.AnchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.x : offset.y;
                float vel = axis == 0 ? _velocity.x : _velocity.y;
                float pos = axis == 0 ? position.x : position.y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // Critically damped spring towards the edge.
                    float target = pos + off;
                    pos = SmoothDamp(pos, target, ref vel, Elasticity, dt);
                    if (MathF.Abs(target - pos) < 0.05f) { pos = target; vel = 0; }
                }
                else if (Inertia)
                {
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.x = pos; _velocity.x = vel; } else { position.y = pos; _velocity.y = vel; }
            }
            if (MovementType == MovementType.Clamped)
            {
                c.AnchoredPosition = position;
                position += CalculateOffset(Vector2.Zero);
            }
            if (!Horizontal) position.x = c.AnchoredPosition.x;
            if (!Vertical) position.y = c.AnchoredPosition.y;
            c.AnchoredPosition = position;
        }
        if (_dragging && Inertia)
        {
            var frameVelocity = (position - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, frameVelocity, dt * 10);
        }
        _prevPosition = c.AnchoredPosition;
        Notify();
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float time, float dt)
    {
        time = Math.Max(0.0001f, time);
        float omega = 2f / time, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    // Raises OnValueChanged and moves the scroll bars when the normalised position changed.
    private void Notify()
    {
        var n = NormalizedPosition;
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        _syncingBars = true;
        var (cMin, cMax) = ContentBounds();
        var v = View.Rect;
        if (_hBar is { } h && h) { h.Size = Math.Clamp(v.width / Math.Max(1, cMax.x - cMin.x), 0, 1); h.Value = n.x; }
        if (_vBar is { } vb && vb) { vb.Size = Math.Clamp(v.height / Math.Max(1, cMax.y - cMin.y), 0, 1); vb.Value = n.y; }
        _syncingBars = false;
        OnValueChanged.Invoke(n);
    }
}
