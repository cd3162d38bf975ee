// A placement node for UI: a rectangle placed by anchors inside the parent's rectangle.
// The anchors (fractions of the parent rectangle), the pivot (fraction of this rectangle), the size delta
// (size beyond the anchored span) and the anchored position (pivot offset from the anchor point) are stored;
// the local position and the rectangle are derived from them, so a resized parent moves its children.
namespace Engine;

public sealed class RectNode : PlacementNode
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    /// <summary>Lower-left anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkDirty(); } }
    /// <summary>Upper-right anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkDirty(); } }
    /// <summary>The point of this rectangle that the anchored position places, as a fraction of its size.</summary>
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkDirty(); } }
    /// <summary>Size beyond the span between the anchors; the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkDirty(); } }
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkDirty(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set => SetOffsets(OffsetMin, value);
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + Vector2.Scale(_sizeDelta, _pivot);
        MarkDirty();
    }

    /// <summary>The rectangle in this node's local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            // Kept until the node's revision moves: every change of this node or of any node above it moves it.
            if (_sizeRevision == Revision) return _size;
            var parentSize = ParentRect.Size;
            _size = new Vector2(parentSize.x * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x,
                                parentSize.y * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y);
            _sizeRevision = Revision;
            return _size;
        }
    }

    private Vector2 _size;
    private int _sizeRevision = -1;

    /// <summary>Sets the width (axis 0) or height (axis 1) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect.Size;
        if (axis == 0) _sizeDelta.x = size - parentSize.x * (_anchorMax.x - _anchorMin.x);
        else _sizeDelta.y = size - parentSize.y * (_anchorMax.y - _anchorMin.y);
        MarkDirty();
    }

    /// <summary>Local position: the anchor reference point plus the anchored position; z is kept as set.</summary>
    public override Vector3 LocalPosition
    {
        get { var a = AnchorReference(); return new Vector3(a.x + _anchoredPosition.x, a.y + _anchoredPosition.y, _localPosition.z); }
        set
        {
            var a = AnchorReference();
            _anchoredPosition = new Vector2(value.x - a.x, value.y - a.y);
            _localPosition.z = value.z;
            MarkDirty();
        }
    }

    /// <summary>The four corners of the rectangle in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        return new[]
        {
            TransformPoint(new Vector3(r.x, r.y, 0)),
            TransformPoint(new Vector3(r.x, r.y + r.height, 0)),
            TransformPoint(new Vector3(r.x + r.width, r.y + r.height, 0)),
            TransformPoint(new Vector3(r.x + r.width, r.y, 0)),
        };
    }

    private Rect ParentRect => Parent is RectNode p ? p.Rect : default;

    private Vector2 AnchorReference()
    {
        var pr = ParentRect;
        return new Vector2(pr.x + pr.width * (_anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x),
                           pr.y + pr.height * (_anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y));
    }

    internal override void TakeOver(PlacementNode old)
    {
        base.TakeOver(old);
        var lp = old.LocalPosition;
        _localPosition = lp;
        LocalPosition = lp;
    }
}
