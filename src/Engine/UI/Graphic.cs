// Base of everything a canvas draws: colour, material, raycast target, the mesh step, and the
// cross-fades of colour and alpha. The mesh lies in the node's own space, so it is rebuilt only when
// the graphic or its rectangle changed: a node that moves, turns or scales (a tween every frame)
// keeps its mesh and only its placement is applied again. Cross-fades tint the cached mesh instead
// of rebuilding it.
using Engine.Rendering;

namespace Engine.UI;

public abstract class Graphic : Behaviour, ICanvasDrawable
{
    private Color _color = Color.White;
    private Material? _material;
    private bool _verticesDirty = true;
    private Rect _builtRect;
    private Vector2 _meshMin, _meshMax;
    private readonly MeshBuilder _mesh = new();
    private Canvas? _canvas, _rootCanvas;
    private long _canvasHierarchy = -1;
    private CrossFade _fade = new(Color.White, Color.White, 0, 0, false);
    private bool _failed;

    private readonly record struct CrossFade(Color From, Color To, double Start, float Duration, bool Unscaled);

    /// <summary>Whether the event system may hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Base colour of the graphic.</summary>
    public Color Color { get => _color; set { if (_color == value) return; _color = value; SetVerticesDirty(); } }

    /// <summary>Material drawn with; null uses the default (texture × vertex colour).</summary>
    public Material? Material { get => _material; set { _material = value; SetVerticesDirty(); } }

    /// <summary>Texture sampled as texture0 (null: white).</summary>
    public virtual object? MainTexture => null;

    /// <summary>The rectangle node of the graphic's object.</summary>
    public RectNode RectNode => Node as RectNode ?? throw new InvalidOperationException($"'{Name}' has no rectangle node; UI graphics need one");

    /// <summary>The canvas the graphic is drawn by, or null outside any canvas.</summary>
    public Canvas? Canvas { get { FindCanvas(); return _canvas; } }

    /// <summary>The outermost canvas the graphic is drawn by (it sets the scale), or null outside any canvas.</summary>
    internal Canvas? RootCanvas { get { FindCanvas(); return _rootCanvas; } }

    // Looked up again only when parents or canvases changed, not every time the graphic moves.
    private void FindCanvas()
    {
        if (_canvasHierarchy == SceneChanges.Hierarchy && (_canvas is null || _canvas)) return;
        _canvas = GetComponentInParent<Canvas>();
        _rootCanvas = _canvas?.RootCanvas;
        _canvasHierarchy = SceneChanges.Hierarchy;
    }

    /// <summary>The tint the cross-fades give at this moment (white when none ran).</summary>
    public Color CurrentTint
    {
        get
        {
            if (_fade.Duration <= 0) return _fade.To;
            double now = _fade.Unscaled ? EngineTime.UnscaledTimeAsDouble : EngineTime.TimeAsDouble;
            return Color.Lerp(_fade.From, _fade.To, (float)((now - _fade.Start) / _fade.Duration));
        }
    }

    /// <summary>The mesh of the last rebuild, in the node's local space.</summary>
    public ReadOnlySpan<UIVertex> Mesh => _mesh.Vertices;

    /// <summary>Asks for the mesh to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        SceneChanges.Note();
    }

    /// <summary>Fades the tint towards <paramref name="target"/> over <paramref name="duration"/> seconds (unscaled when <paramref name="ignoreTimeScale"/>);
    /// without <paramref name="useAlpha"/> the alpha of the tint stays as it is.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var from = CurrentTint;
        if (!useAlpha) target.a = from.a;
        StartFade(from, target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha towards <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var from = CurrentTint;
        StartFade(from, new Color(from.r, from.g, from.b, alpha), duration, ignoreTimeScale);
    }

    private void StartFade(Color from, Color to, float duration, bool unscaled)
    {
        double now = unscaled ? EngineTime.UnscaledTimeAsDouble : EngineTime.TimeAsDouble;
        _fade = new CrossFade(from, to, now, Math.Max(0, duration), unscaled);
        SceneChanges.Note();
        if (unscaled) s_fadesUntilUnscaled = Math.Max(s_fadesUntilUnscaled, now + duration);
        else s_fadesUntilScaled = Math.Max(s_fadesUntilScaled, now + duration);
    }

    // When the last of the cross-fades started so far ends, on each clock: until then tints change every frame.
    private static double s_fadesUntilScaled = double.MinValue, s_fadesUntilUnscaled = double.MinValue;

    // A new run's clocks start again at 0.
    internal static void ResetFades() => s_fadesUntilScaled = s_fadesUntilUnscaled = double.MinValue;

    /// <summary>True when a cross-fade ran after the given moment of each clock, so tints drawn then may be stale.</summary>
    internal static bool FadedSince(double scaledTime, double unscaledTime) =>
        s_fadesUntilScaled >= scaledTime || s_fadesUntilUnscaled >= unscaledTime;

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(MeshBuilder toFill)
    {
        toFill.Clear();
        var r = RectNode.Rect;
        toFill.AddRect(r.Min, r.Max, Vector2.Zero, Vector2.One, Color);
    }

    /// <summary>A last step over the filled mesh, shared by every mesh step of a subclass's own subclasses (a text's
    /// horizontal window applies to the emoji text too); the default leaves it as it is.</summary>
    protected virtual void AfterPopulateMesh(MeshBuilder mesh) { }

    /// <summary>True when the screen point falls on the graphic; the default tests its rectangle.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (Node is not Engine.RectNode) return false;
        var local = Node.InverseTransformPoint(new Vector3(screenPoint.x, screenPoint.y, 0));
        return RectNode.Rect.Contains(new Vector2(local.x, local.y));
    }

    /// <summary>Rebuilds the mesh when the graphic or its rectangle changed since the last build.</summary>
    public void Rebuild()
    {
        var rect = Node is RectNode r ? r.Rect : default;
        if (!_verticesDirty && rect == _builtRect && !NeedsRebuild()) return;
        _verticesDirty = false;
        _builtRect = rect;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        AfterPopulateMesh(_mesh);
        (_meshMin, _meshMax) = _mesh.Bounds();
    }

    /// <summary>Extra reasons a subclass has to rebuild (a text whose glyph atlas was cleared, or that snaps to
    /// pixels and moved).</summary>
    protected virtual bool NeedsRebuild() => false;

    void ICanvasDrawable.AppendTo(DrawList list, ClipRect? clip)
    {
        // A graphic whose mesh step fails (or that sits on a plain node) is left out and reported once,
        // so one broken element neither stops the frame nor floods the log.
        try { Rebuild(); _failed = false; }
        catch (Exception e)
        {
            if (!_failed) EngineLog.Write(EngineEvents.GraphicRebuildFailed, e, SceneObject.Name);
            _failed = true;
            _verticesDirty = true;
            return;
        }
        if (_mesh.VertexCount == 0) return;
        var tint = CurrentTint;
        if (tint.a <= 0) return;
        list.AddMesh(MainTexture, _material, clip, _mesh, _meshMin, _meshMax, Node.LocalToWorld, tint);
    }

    protected internal override void OnEnable() => SetVerticesDirty();
}
