// Base of things drawn in the world by cameras (sprites, particles outside canvases). Renderers draw
// in ascending sorting order, then in the order they were enabled.
namespace Engine.Rendering;

public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_enabled = new();

    /// <summary>Renderers of the running engine that are active and enabled.</summary>
    public static IReadOnlyList<Renderer> AllEnabled => s_enabled;

    internal static void ResetRegistry() => s_enabled.Clear();

    /// <summary>Material drawn with; null uses the default program.</summary>
    public Material? Material { get; set; }

    /// <summary>Draw order among renderers: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Appends this frame's quads, mapped to screen pixels by <paramref name="camera"/>.</summary>
    public abstract void AppendTo(DrawList list, Camera camera);

    /// <summary>Maps quads from the node's local space through the camera to screen pixels.</summary>
    protected void AppendLocalQuads(DrawList list, Camera camera, object? texture, ReadOnlySpan<UIVertex> local)
    {
        if (local.Length == 0) return;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        var m = Node.LocalToWorld;
        for (int i = 0; i < local.Length; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                var v = local[i + k];
                var w = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(v.position.x, v.position.y, v.position.z), m);
                var s = camera.WorldToScreenPoint(new Vector3(w.X, w.Y, w.Z));
                v.position = new Vector3(s.x, s.y, 0);
                quad[k] = v;
            }
            list.Add(texture, Material, null, quad);
        }
    }

    protected internal override void OnEnable() => s_enabled.Add(this);
    protected internal override void OnDisable() => s_enabled.Remove(this);
}
