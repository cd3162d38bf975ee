// The quads of one frame, already in screen pixels (origin bottom-left, y upwards). Quads arrive
// element by element (one graphic, one sprite) in drawing order; Finish groups them into commands
// of equal state (texture, material, clip). An element may move ahead of earlier elements it does
// not overlap, so a screen of one atlas and one font becomes a handful of draw calls while every
// overlap still draws in the original order.
namespace Engine.Rendering;

/// <summary>A screen rectangle in whole pixels (origin bottom-left) that drawing is clipped to.</summary>
public readonly record struct ClipRect(int X, int Y, int Width, int Height)
{
    /// <summary>The overlap of two clip rectangles (empty when they do not meet).</summary>
    public ClipRect Intersect(ClipRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + Width, o.X + o.Width), y1 = Math.Min(Y + Height, o.Y + o.Height);
        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>One run of quads drawn with one state: texture (null: plain white), material (null: default) and clip.</summary>
public readonly record struct DrawCommand(object? Texture, Material? Material, ClipRect? Clip, int FirstVertex, int VertexCount);

public sealed class DrawList
{
    private const int Cell = 64;
    // Keys hold the element index and the state id in 21 bits each: two million of either per frame.
    private const long IndexMask = (1L << 21) - 1;

    private UIVertex[] _pending = new UIVertex[4096];
    private int _pendingCount;
    private UIVertex[] _vertices = new UIVertex[4096];
    private readonly List<Element> _elements = new();
    private readonly List<DrawCommand> _commands = new();
    private readonly Dictionary<(object?, Material?, ClipRect?), int> _stateIds = new();
    private readonly Dictionary<long, List<int>> _grid = new();
    private readonly List<List<int>> _spareCells = new();
    private long[] _order = Array.Empty<long>();
    private bool _finished;

    private struct Element
    {
        public int State, First, Count, Depth;
        public float MinX, MinY, MaxX, MaxY;
    }

    /// <summary>All vertices of the list, in command order once finished.</summary>
    public ReadOnlySpan<UIVertex> Vertices { get { Finish(); return _vertices.AsSpan(0, VertexCount); } }
    public int VertexCount { get; private set; }
    /// <summary>The commands in drawing order.</summary>
    public IReadOnlyList<DrawCommand> Commands { get { Finish(); return _commands; } }

    /// <summary>Empties the list for a new frame.</summary>
    public void Clear()
    {
        _pendingCount = 0; VertexCount = 0;
        _elements.Clear(); _commands.Clear(); _stateIds.Clear();
        _finished = false;
    }

    /// <summary>Appends one element's quads (4 vertices each) in screen pixels.</summary>
    public void Add(object? texture, Material? material, ClipRect? clip, ReadOnlySpan<UIVertex> vertices)
    {
        if (vertices.Length == 0) return;
        var span = Reserve(vertices.Length);
        vertices.CopyTo(span);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (ref readonly var v in span)
        {
            minX = MathF.Min(minX, v.position.x); maxX = MathF.Max(maxX, v.position.x);
            minY = MathF.Min(minY, v.position.y); maxY = MathF.Max(maxY, v.position.y);
        }
        Commit(texture, material, clip, span.Length, minX, minY, maxX, maxY);
    }

    /// <summary>Appends one element's quads given in a node's local space, mapped to screen pixels by
    /// <paramref name="localToScreen"/>, their colours multiplied by <paramref name="tint"/>.</summary>
    public void Add(object? texture, Material? material, ClipRect? clip, ReadOnlySpan<UIVertex> vertices, in System.Numerics.Matrix4x4 localToScreen, Color tint)
    {
        if (vertices.Length == 0) return;
        var span = Reserve(vertices.Length);
        bool plain = tint == Color.White;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(v.position.x, v.position.y, v.position.z), localToScreen);
            v.position = new Vector3(p.X, p.Y, p.Z);
            if (!plain) v.color *= tint;
            span[i] = v;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        Commit(texture, material, clip, span.Length, minX, minY, maxX, maxY);
    }

    /// <summary>Appends one element's quads given in a node's local space, mapped to screen pixels by <paramref name="localToScreen"/>.</summary>
    public void Add(object? texture, Material? material, ClipRect? clip, ReadOnlySpan<UIVertex> vertices, in System.Numerics.Matrix4x4 localToScreen)
        => Add(texture, material, clip, vertices, localToScreen, Color.White);

    private Span<UIVertex> Reserve(int count)
    {
        _finished = false;
        if (_pendingCount + count > _pending.Length) Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _pendingCount + count));
        return _pending.AsSpan(_pendingCount, count);
    }

    // Files the element just written at the end of the pending vertices, with its bounds in screen pixels.
    private void Commit(object? texture, Material? material, ClipRect? clip, int count, float minX, float minY, float maxX, float maxY)
    {
        var key = (texture, material, clip);
        if (!_stateIds.TryGetValue(key, out int state)) { state = _stateIds.Count; _stateIds[key] = state; }
        if (clip is { } c)
        {
            // Clipped quads only reach inside their clip rectangle, which keeps scrolled-away rows from blocking batches;
            // an element wholly outside it (a row of a long list far from view) is dropped.
            minX = Math.Max(minX, c.X); minY = Math.Max(minY, c.Y); maxX = Math.Min(maxX, c.X + c.Width); maxY = Math.Min(maxY, c.Y + c.Height);
            if (maxX <= minX || maxY <= minY) { VertexCount = _pendingCount; return; }
        }
        _elements.Add(new Element { State = state, First = _pendingCount, Count = count, MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY });
        _pendingCount += count;
        VertexCount = _pendingCount;
    }

    // Depth of an element: one more than the deepest earlier element it overlaps that has another
    // state, or the same depth as an overlapping one of its own state. Sorting by (depth, state)
    // keeps every overlapping pair in order and brings equal states together.
    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        _commands.Clear();
        int n = _elements.Count;
        if (n == 0) return;
        var elements = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_elements);
        foreach (var list in _grid.Values) { list.Clear(); _spareCells.Add(list); }
        _grid.Clear();
        for (int i = 0; i < n; i++)
        {
            ref var e = ref elements[i];
            int depth = 0;
            bool empty = e.MaxX <= e.MinX || e.MaxY <= e.MinY;
            int x0 = (int)MathF.Floor(e.MinX / Cell), x1 = (int)MathF.Floor(e.MaxX / Cell);
            int y0 = (int)MathF.Floor(e.MinY / Cell), y1 = (int)MathF.Floor(e.MaxY / Cell);
            if (!empty)
            {
                for (int gx = x0; gx <= x1; gx++)
                    for (int gy = y0; gy <= y1; gy++)
                    {
                        if (!_grid.TryGetValue(Key(gx, gy), out var cell)) continue;
                        foreach (int j in cell)
                        {
                            ref var o = ref elements[j];
                            if (o.MaxX <= e.MinX || o.MinX >= e.MaxX || o.MaxY <= e.MinY || o.MinY >= e.MaxY) continue;
                            int d = o.State == e.State ? o.Depth : o.Depth + 1;
                            if (d > depth) depth = d;
                        }
                    }
                for (int gx = x0; gx <= x1; gx++)
                    for (int gy = y0; gy <= y1; gy++)
                    {
                        long k = Key(gx, gy);
                        if (!_grid.TryGetValue(k, out var cell))
                        {
                            cell = _spareCells.Count > 0 ? _spareCells[^1] : new List<int>();
                            if (_spareCells.Count > 0) _spareCells.RemoveAt(_spareCells.Count - 1);
                            _grid[k] = cell;
                        }
                        cell.Add(i);
                    }
            }
            e.Depth = depth;
        }
        // One sortable key per element: depth, then state, then the original position.
        if (_order.Length < n) _order = new long[Math.Max(n, _order.Length * 2)];
        for (int i = 0; i < n; i++) _order[i] = ((long)elements[i].Depth << 42) | ((long)elements[i].State << 21) | (long)i;
        Array.Sort(_order, 0, n);
        if (_vertices.Length < _pendingCount) _vertices = new UIVertex[Math.Max(_pendingCount, _vertices.Length * 2)];
        var states = new (object?, Material?, ClipRect?)[_stateIds.Count];
        foreach (var (k, id) in _stateIds) states[id] = k;
        int written = 0;
        for (int oi = 0; oi < n; oi++)
        {
            ref var e = ref elements[(int)(_order[oi] & IndexMask)];
            _pending.AsSpan(e.First, e.Count).CopyTo(_vertices.AsSpan(written));
            var (tex, mat, clip) = states[e.State];
            int last = _commands.Count - 1;
            if (last >= 0 && _commands[last] is var cmd && ReferenceEquals(cmd.Texture, tex) && ReferenceEquals(cmd.Material, mat) && cmd.Clip == clip)
                _commands[last] = cmd with { VertexCount = cmd.VertexCount + e.Count };
            else _commands.Add(new DrawCommand(tex, mat, clip, written, e.Count));
            written += e.Count;
        }
    }

    private static long Key(int x, int y) => ((long)x << 32) ^ (uint)y;
}
