// Horizontal and vertical layout groups: place the active children of a node in a row or a column
// with padding, spacing and a child alignment (the nine anchors 0 to 8), optionally controlling and
// expanding the children's sizes. A group lays out again only when it or a child changed.
namespace Engine.UI;

public abstract class LayoutGroup : Behaviour
{
    private static readonly List<LayoutGroup> s_enabled = new();
    private RectOffset _padding = new();
    private float _spacing;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private long _signature = -1;
    private readonly List<RectNode> _children = new();

    /// <summary>Groups of the running engine that are active and enabled.</summary>
    public static IReadOnlyList<LayoutGroup> AllEnabled => s_enabled;

    internal static void ResetRegistry() => s_enabled.Clear();

    /// <summary>Space between the group's edges and its children.</summary>
    public RectOffset Padding { get => _padding; set { _padding = value; SetDirty(); } }
    /// <summary>Space between neighbouring children.</summary>
    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }
    /// <summary>Sets the children's widths (to their preferred width, or more when expanding).</summary>
    public bool ChildControlWidth { get; set; }
    /// <summary>Sets the children's heights.</summary>
    public bool ChildControlHeight { get; set; }
    /// <summary>Shares extra width among the children (with ChildControlWidth).</summary>
    public bool ChildForceExpandWidth { get; set; }
    /// <summary>Shares extra height among the children (with ChildControlHeight).</summary>
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int Axis { get; }

    /// <summary>Forces a layout at the next frame.</summary>
    public void SetDirty() => _signature = -1;

    /// <summary>Width and height the group needs for its children, padding and spacing.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            Gather();
            float main = 0, cross = 0;
            foreach (var c in _children)
            {
                var p = LayoutUtility.PreferredSize(c, ChildControlWidth, ChildControlHeight);
                main += Axis == 0 ? p.x : p.y;
                cross = Math.Max(cross, Axis == 0 ? p.y : p.x);
            }
            if (_children.Count > 1) main += _spacing * (_children.Count - 1);
            return Axis == 0 ? new Vector2(main + _padding.Horizontal, cross + _padding.Vertical)
                             : new Vector2(cross + _padding.Horizontal, main + _padding.Vertical);
        }
    }

    /// <summary>Places the children if anything changed since the last layout.</summary>
    public void LayoutIfChanged()
    {
        if (Node is not RectNode self) return;
        if (Signature() == _signature) return;
        Gather();
        var size = self.Rect.Size;
        bool controlMain = Axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expandMain = Axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool controlCross = Axis == 0 ? ChildControlHeight : ChildControlWidth;
        bool expandCross = Axis == 0 ? ChildForceExpandHeight : ChildForceExpandWidth;
        float innerMain = Axis == 0 ? size.x - _padding.Horizontal : size.y - _padding.Vertical;
        float innerCross = Axis == 0 ? size.y - _padding.Vertical : size.x - _padding.Horizontal;

        Span<float> mains = _children.Count <= 256 ? stackalloc float[_children.Count] : new float[_children.Count];
        Span<float> crosses = _children.Count <= 256 ? stackalloc float[_children.Count] : new float[_children.Count];
        float total = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            var p = LayoutUtility.PreferredSize(_children[i], ChildControlWidth, ChildControlHeight);
            mains[i] = Axis == 0 ? p.x : p.y;
            crosses[i] = Axis == 0 ? p.y : p.x;
            total += mains[i];
        }
        if (_children.Count > 1) total += _spacing * (_children.Count - 1);
        float extra = innerMain - total;
        if (controlMain && expandMain && extra > 0 && _children.Count > 0)
        {
            for (int i = 0; i < mains.Length; i++) mains[i] += extra / _children.Count;
            extra = 0;
        }
        float alignMain = Axis == 0 ? _childAlignment.Horizontal() : 1 - _childAlignment.Vertical();
        float alignCross = Axis == 0 ? 1 - _childAlignment.Vertical() : _childAlignment.Horizontal();
        float pos = Math.Max(0, extra) * alignMain;
        for (int i = 0; i < _children.Count; i++)
        {
            float cross = controlCross && expandCross ? innerCross : crosses[i];
            float crossPos = (innerCross - cross) * alignCross;
            // x from the left edge, y from the top edge, both inside the padding.
            float x = Axis == 0 ? _padding.Left + pos : _padding.Left + crossPos;
            float y = Axis == 0 ? _padding.Top + crossPos : _padding.Top + pos;
            float w = Axis == 0 ? mains[i] : cross, h = Axis == 0 ? cross : mains[i];
            Place(_children[i], x, y, w, h, self);
            pos += mains[i] + _spacing;
        }
        _signature = Signature();
    }

    private static void Place(RectNode child, float x, float y, float w, float h, RectNode parent)
    {
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft) child.AnchorMin = topLeft;
        if (child.AnchorMax != topLeft) child.AnchorMax = topLeft;
        var size = new Vector2(w, h);
        if (child.SizeDelta != size) child.SizeDelta = size;
        var pivot = child.Pivot;
        var pos = new Vector2(x + pivot.x * w, -(y + (1 - pivot.y) * h));
        if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
    }

    private void Gather()
    {
        _children.Clear();
        foreach (var c in Node.Children)
            if (c is RectNode r && c.SceneObject.ActiveInHierarchy && c.SceneObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
                _children.Add(r);
    }

    private long Signature()
    {
        // Settings are part of the signature, so any change of them lays out again.
        long h = HashCode.Combine(_padding.Left, _padding.Right, _padding.Top, _padding.Bottom, _spacing, _childAlignment,
            (ChildControlWidth ? 1 : 0) | (ChildControlHeight ? 2 : 0) | (ChildForceExpandWidth ? 4 : 0) | (ChildForceExpandHeight ? 8 : 0));
        h = h * 31L + Node.Revision * 131L + Node.ChildCount;
        foreach (var c in Node.Children) h = h * 1_000_003L + c.Revision * 2 + (c.SceneObject.ActiveSelf ? 1 : 0);
        return h;
    }

    protected internal override void OnEnable() { s_enabled.Add(this); SetDirty(); }
    protected internal override void OnDisable() => s_enabled.Remove(this);
}
