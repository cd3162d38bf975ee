// The root of a UI tree drawn over the screen. Its rectangle covers the screen in canvas units
// (screen pixels divided by the scale factor), so the world space of every node under it is
// screen pixels. It draws its graphics in hierarchy order: a parent before its children, earlier
// siblings before later ones; canvases draw in ascending sorting order.
using Engine.Rendering;

namespace Engine.UI;

public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_enabled = new();
    private float _scaleFactor = 1;
    private int _sortingOrder;

    /// <summary>Canvases of the running engine that are active and enabled, in sorting order (stable).</summary>
    public static IReadOnlyList<Canvas> AllEnabled => s_enabled;

    internal static void ResetRegistry() => s_enabled.Clear();

    /// <summary>Draw order among canvases: higher draws later (on top) and is hit first.</summary>
    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; Sort(); } }

    /// <summary>Screen pixels per canvas unit; a canvas scaler on the same object sets it every frame.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            var factor = value > 0 ? value : 1;
            if (factor == _scaleFactor) return;
            _scaleFactor = factor;
            SceneChanges.Note();
        }
    }

    /// <summary>The camera whose image a root canvas is drawn into, after the camera's world and before its post
    /// effects (so a full-screen effect covers the UI too); null, or a camera that is not enabled, draws the
    /// canvas over the screen after every camera. Placement and hit tests stay in screen pixels either way.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>True when the canvas is drawn as part of <paramref name="camera"/>'s image.</summary>
    public bool DrawsThrough(Camera camera) => WorldCamera is { } c && c && ReferenceEquals(c, camera) && c.IsActiveAndEnabled;

    /// <summary>True when the canvas is drawn over the screen (no enabled camera takes it).</summary>
    public bool DrawsOverScreen => WorldCamera is not { } c || !c || !c.IsActiveAndEnabled;

    /// <summary>Snaps text to whole pixels (the rounding offset the emoji text checks).</summary>
    public bool PixelPerfect { get => _pixelPerfect; set { _pixelPerfect = value; SceneChanges.Note(); } }

    private bool _pixelPerfect;

    /// <summary>True when no canvas above this one exists; nested canvases draw as part of their root.</summary>
    public bool IsRootCanvas => Node.Parent is null || Node.Parent.GetComponentInParent<Canvas>() is null;

    /// <summary>The outermost canvas this one belongs to (itself when it is a root); it sets the scale.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var p = Node.Parent?.GetComponentInParent<Canvas>(); p is not null; p = p.Node.Parent?.GetComponentInParent<Canvas>()) root = p;
            return root;
        }
    }

    /// <summary>The quads of the last frame.</summary>
    public DrawList DrawList { get; } = new();

    protected internal override void OnEnable()
    {
        s_enabled.Add(this);
        Sort();
        SceneChanges.NoteHierarchy();
    }

    protected internal override void OnDisable()
    {
        s_enabled.Remove(this);
        SceneChanges.NoteHierarchy();
    }

    private static void Sort()
    {
        var sorted = s_enabled.OrderBy(c => c.SortingOrder).ToList();
        s_enabled.Clear();
        s_enabled.AddRange(sorted);
    }

    /// <summary>Places a root canvas over the screen with the scaler's factor.</summary>
    public void FitScreen(int screenWidth, int screenHeight)
    {
        if (!IsRootCanvas || Node is not RectNode rect) return;
        if (GetComponent<CanvasScaler>() is { Enabled: true } scaler) ScaleFactor = scaler.ComputeScaleFactor(screenWidth, screenHeight);
        var size = new Vector2(screenWidth / _scaleFactor, screenHeight / _scaleFactor);
        var centre = new Vector2(screenWidth / 2f, screenHeight / 2f);
        var scale = new Vector3(_scaleFactor, _scaleFactor, 1);
        if (rect.SizeDelta != size) rect.SizeDelta = size;
        if (rect.AnchorMin != Vector2.Zero) rect.AnchorMin = Vector2.Zero;
        if (rect.AnchorMax != Vector2.Zero) rect.AnchorMax = Vector2.Zero;
        if (rect.Pivot != new Vector2(0.5f, 0.5f)) rect.Pivot = new Vector2(0.5f, 0.5f);
        if (rect.AnchoredPosition != centre) rect.AnchoredPosition = centre;
        if (rect.LocalScale != scale) rect.LocalScale = scale;
    }

    /// <summary>Rebuilds what changed and fills the draw list for this frame; when nothing that can change what the canvas
    /// draws changed since its last build (SceneChanges) and no cross-fade ran since, the last list stands.</summary>
    public void BuildDrawList()
    {
        double scaled = EngineTime.TimeAsDouble, unscaled = EngineTime.UnscaledTimeAsDouble;
        if (_builtStamp == SceneChanges.Stamp && !Graphic.FadedSince(_builtScaled, _builtUnscaled)) return;
        // Taken before the build: a change the build itself makes is seen by the next frame.
        _builtStamp = SceneChanges.Stamp;
        (_builtScaled, _builtUnscaled) = (scaled, unscaled);
        DrawList.Clear();
        Collect(Node, null, DrawList);
        // Finished at once: the list reads the graphics' meshes now, before anything can build one anew.
        DrawList.Finish();
    }

    private long _builtStamp = -1;
    private double _builtScaled, _builtUnscaled;

    private static void Collect(PlacementNode node, ClipRect? clip, DrawList list)
    {
        var components = node.SceneObject.Components;
        ClipRect? own = null;
        bool hideOwn = false;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IClipper { IsClipping: true } clipper)
            {
                var r = clipper.ClipRect;
                own = own is { } o ? o.Intersect(r) : r;
                hideOwn |= clipper is Mask { ShowMaskGraphic: false };
            }
        // A mask's own graphic is clipped by the masks above it, not by itself.
        if (!hideOwn)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is ICanvasDrawable d && components[i] is Behaviour { IsActiveAndEnabled: true }) d.AppendTo(list, clip);
        if (own is { } mine) clip = clip is { } outer ? outer.Intersect(mine) : mine;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveInHierarchy) Collect(children[i], clip, list);
    }
}
