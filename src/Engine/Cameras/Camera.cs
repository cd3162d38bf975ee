// A camera: the view from its node along the node's forward axis (+z), orthographic or perspective,
// drawn into a part of the screen. It converts between world points and screen pixels
// (origin at the lower-left corner; a screen point's z is the distance in front of the camera).
namespace Engine;

public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_enabled = new();

    static Camera() => EngineLoop.Resetting += () => s_enabled.Clear();

    /// <summary>True for a parallel projection (2D and UI); false for perspective.</summary>
    public bool Orthographic { get; set; } = true;
    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Nearest distance drawn.</summary>
    public float NearClipPlane { get; set; } = 0.3f;
    /// <summary>Farthest distance drawn.</summary>
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Drawing order: cameras with a higher depth draw later, on top.</summary>
    public float Depth { get; set; }
    /// <summary>The part of the screen drawn into, as fractions of the screen (0,0,1,1 is all of it).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>Colour the view is cleared to.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1);
    /// <summary>Layers drawn, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The part of the screen drawn into, in pixels.</summary>
    public Rect PixelRect => new(Viewport.x * Screen.Width, Viewport.y * Screen.Height, Viewport.width * Screen.Width, Viewport.height * Screen.Height);

    /// <summary>Width over height of the drawn area.</summary>
    public float Aspect { get { var r = PixelRect; return r.height > 0 ? r.width / r.height : 1f; } }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_enabled) if (c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>Enabled cameras, in drawing order (lowest depth first).</summary>
    public static IReadOnlyList<Camera> AllCameras => s_enabled.OrderBy(c => c.Depth).ToList();

    /// <summary>The camera drawn on top at a screen point (the one a press there belongs to), or null.</summary>
    public static Camera? AtScreenPoint(Vector2 screenPoint)
    {
        Camera? best = null;
        foreach (var c in s_enabled)
            if (c.PixelRect.Contains(screenPoint) && (best is null || c.Depth >= best.Depth)) best = c;
        return best;
    }

    /// <summary>A world point as a screen point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Node.Rotation.Inverse * (world - Node.Position);
        var (halfW, halfH) = HalfExtents(view.z);
        var r = PixelRect;
        return new Vector3(r.x + (view.x / halfW * 0.5f + 0.5f) * r.width, r.y + (view.y / halfH * 0.5f + 0.5f) * r.height, view.z);
    }

    /// <summary>A screen point (z: distance in front of the camera) as a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var (halfW, halfH) = HalfExtents(screen.z);
        float nx = (screen.x - r.x) / r.width * 2f - 1f;
        float ny = (screen.y - r.y) / r.height * 2f - 1f;
        var view = new Vector3(nx * halfW, ny * halfH, screen.z);
        return Node.Position + Node.Rotation * view;
    }

    /// <summary>Half the width and height of the view at a distance, in world units.</summary>
    private (float HalfWidth, float HalfHeight) HalfExtents(float distance)
    {
        float halfH = Orthographic ? OrthographicSize : MathF.Max(distance, 1e-6f) * MathF.Tan(FieldOfView * MathF.PI / 360f);
        return (halfH * Aspect, halfH);
    }

    protected internal override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    protected internal override void OnDisable() => s_enabled.Remove(this);
}
