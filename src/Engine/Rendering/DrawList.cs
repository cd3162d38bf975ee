// The quads of one frame, already in screen pixels (origin bottom-left, y upwards), grouped into
// commands of equal drawing state. Consecutive quads with the same texture, material and clip
// join one command, so a screen of one atlas and one font becomes a handful of draw calls.
namespace Engine.Rendering;

/// A screen rectangle in whole pixels (origin bottom-left) that drawing is clipped to.
public readonly record struct ClipRect(int X, int Y, int Width, int Height)
{
    /// The overlap of two clip rectangles (empty when they do not meet).
    public ClipRect Intersect(ClipRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + Width, o.X + o.Width), y1 = Math.Min(Y + Height, o.Y + o.Height);
        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// One run of quads drawn with one state: texture (null: plain white), material (null: default) and clip.
public readonly record struct DrawCommand(object? Texture, Material? Material, ClipRect? Clip, int FirstVertex, int VertexCount);

public sealed class DrawList
{
    private UIVertex[] _vertices = new UIVertex[4096];
    private readonly List<DrawCommand> _commands = new();

    /// All vertices of the list.
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    /// Number of vertices.
    public int VertexCount { get; private set; }
    /// The commands in drawing order.
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// Empties the list for a new frame.
    public void Clear() { VertexCount = 0; _commands.Clear(); }

    /// Appends quads (4 vertices each) in screen pixels, joining the last command when the state matches.
    public void Add(object? texture, Material? material, ClipRect? clip, ReadOnlySpan<UIVertex> vertices)
    {
        if (vertices.Length == 0) return;
        var span = Reserve(vertices.Length);
        vertices.CopyTo(span);
        Commit(texture, material, clip, vertices.Length);
    }

    /// Appends quads given in a node's local space, mapped to screen pixels by `localToScreen`, their
    /// colours multiplied by `tint`.
    public void Add(object? texture, Material? material, ClipRect? clip, ReadOnlySpan<UIVertex> vertices, in System.Numerics.Matrix4x4 localToScreen, Color tint)
    {
        if (vertices.Length == 0) return;
        var span = Reserve(vertices.Length);
        bool plain = tint == Color.White;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(v.position.x, v.position.y, v.position.z), localToScreen);
            v.position = new Vector3(p.X, p.Y, p.Z);
            if (!plain) v.color *= tint;
            span[i] = v;
        }
        Commit(texture, material, clip, vertices.Length);
    }

    /// Appends quads given in a node's local space, mapped to screen pixels by `localToScreen`.
    public void Add(object? texture, Material? material, ClipRect? clip, ReadOnlySpan<UIVertex> vertices, in System.Numerics.Matrix4x4 localToScreen)
        => Add(texture, material, clip, vertices, localToScreen, Color.White);

    private Span<UIVertex> Reserve(int count)
    {
        if (VertexCount + count > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + count));
        return _vertices.AsSpan(VertexCount, count);
    }

    private void Commit(object? texture, Material? material, ClipRect? clip, int count)
    {
        int last = _commands.Count - 1;
        if (last >= 0)
        {
            var c = _commands[last];
            if (ReferenceEquals(c.Texture, texture) && ReferenceEquals(c.Material, material) && c.Clip == clip && c.FirstVertex + c.VertexCount == VertexCount)
            {
                _commands[last] = c with { VertexCount = c.VertexCount + count };
                VertexCount += count;
                return;
            }
        }
        _commands.Add(new DrawCommand(texture, material, clip, VertexCount, count));
        VertexCount += count;
    }
}
