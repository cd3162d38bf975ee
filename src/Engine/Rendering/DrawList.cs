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
    // The overlap grid of Finish: cells of Cell pixels over the elements' extent, at most MaxCells a side
    // (elements beyond share the edge cells, which only costs more candidates to test). Each cell is a chain
    // of entries in flat arrays: the first entry per cell, then per entry the element and the next entry.
    private const int MaxCells = 64;
    private readonly int[] _cellFirst = new int[MaxCells * MaxCells];
    private int[] _entryElement = new int[1024], _entryNext = new int[1024];
    private (object?, Material?, ClipRect?)[] _states = new (object?, Material?, ClipRect?)[8];
    private (object?, Material?, ClipRect?) _lastState;
    private int _lastStateId = -1;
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
        Array.Clear(_states, 0, Math.Min(_states.Length, _stateIds.Count));
        _elements.Clear(); _commands.Clear(); _stateIds.Clear();
        (_lastState, _lastStateId) = (default, -1);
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
        ref readonly var m = ref localToScreen;
        bool plain = tint == Color.White;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Nodes neither turned nor skewed (nearly every UI node) only scale and move their vertices. Each vertex is
        // read once and written field by field where it goes: no copy of the mesh first, no vertex built aside.
        if (m.M12 == 0 && m.M13 == 0 && m.M21 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0)
        {
            float sx = m.M11, sy = m.M22, sz = m.M33, tx = m.M41, ty = m.M42, tz = m.M43;
            for (int i = 0; i < span.Length; i++)
            {
                ref readonly var from = ref vertices[i];
                ref var to = ref span[i];
                float x = from.position.x * sx + tx, y = from.position.y * sy + ty;
                to.position.x = x; to.position.y = y; to.position.z = from.position.z * sz + tz;
                to.color = plain ? from.color : from.color * tint;
                to.uv0 = from.uv0; to.uv1 = from.uv1;
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        }
        else
        {
            for (int i = 0; i < span.Length; i++)
            {
                ref readonly var from = ref vertices[i];
                ref var to = ref span[i];
                var t = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(from.position.x, from.position.y, from.position.z), m);
                to.position.x = t.X; to.position.y = t.Y; to.position.z = t.Z;
                to.color = plain ? from.color : from.color * tint;
                to.uv0 = from.uv0; to.uv1 = from.uv1;
                minX = MathF.Min(minX, t.X); maxX = MathF.Max(maxX, t.X);
                minY = MathF.Min(minY, t.Y); maxY = MathF.Max(maxY, t.Y);
            }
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
        // Elements come in runs of one state (a card's texts one after another), so the last state is tried first.
        int state;
        if (_lastStateId >= 0 && ReferenceEquals(_lastState.Item1, texture) && ReferenceEquals(_lastState.Item2, material) && _lastState.Item3 == clip)
            state = _lastStateId;
        else
        {
            var key = (texture, material, clip);
            if (!_stateIds.TryGetValue(key, out state)) { state = _stateIds.Count; _stateIds[key] = state; }
            (_lastState, _lastStateId) = (key, state);
        }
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
        float left = float.MaxValue, bottom = float.MaxValue;
        float right = float.MinValue, top = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref elements[i];
            if (e.MaxX <= e.MinX || e.MaxY <= e.MinY) continue;
            left = MathF.Min(left, e.MinX); bottom = MathF.Min(bottom, e.MinY);
            right = MathF.Max(right, e.MaxX); top = MathF.Max(top, e.MaxY);
        }
        int originX = left == float.MaxValue ? 0 : (int)MathF.Floor(left / Cell), originY = left == float.MaxValue ? 0 : (int)MathF.Floor(bottom / Cell);
        int columns = left == float.MaxValue ? 1 : Math.Clamp((int)MathF.Floor(right / Cell) - originX + 1, 1, MaxCells);
        int rows = left == float.MaxValue ? 1 : Math.Clamp((int)MathF.Floor(top / Cell) - originY + 1, 1, MaxCells);
        Array.Fill(_cellFirst, -1, 0, columns * rows);
        int entries = 0;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref elements[i];
            int depth = 0;
            if (e.MaxX > e.MinX && e.MaxY > e.MinY)
            {
                int x0 = Math.Clamp((int)MathF.Floor(e.MinX / Cell) - originX, 0, columns - 1), x1 = Math.Clamp((int)MathF.Floor(e.MaxX / Cell) - originX, 0, columns - 1);
                int y0 = Math.Clamp((int)MathF.Floor(e.MinY / Cell) - originY, 0, rows - 1), y1 = Math.Clamp((int)MathF.Floor(e.MaxY / Cell) - originY, 0, rows - 1);
                for (int gy = y0; gy <= y1; gy++)
                    for (int gx = x0; gx <= x1; gx++)
                        for (int entry = _cellFirst[gy * columns + gx]; entry >= 0; entry = _entryNext[entry])
                        {
                            ref var o = ref elements[_entryElement[entry]];
                            if (o.MaxX <= e.MinX || o.MinX >= e.MaxX || o.MaxY <= e.MinY || o.MinY >= e.MaxY) continue;
                            int d = o.State == e.State ? o.Depth : o.Depth + 1;
                            if (d > depth) depth = d;
                        }
                for (int gy = y0; gy <= y1; gy++)
                    for (int gx = x0; gx <= x1; gx++)
                    {
                        if (entries == _entryElement.Length)
                        {
                            Array.Resize(ref _entryElement, entries * 2);
                            Array.Resize(ref _entryNext, entries * 2);
                        }
                        int cell = gy * columns + gx;
                        _entryElement[entries] = i;
                        _entryNext[entries] = _cellFirst[cell];
                        _cellFirst[cell] = entries++;
                    }
            }
            e.Depth = depth;
        }
        // One sortable key per element: depth, then state, then the original position.
        if (_order.Length < n) _order = new long[Math.Max(n, _order.Length * 2)];
        for (int i = 0; i < n; i++) _order[i] = ((long)elements[i].Depth << 42) | ((long)elements[i].State << 21) | (long)i;
        Array.Sort(_order, 0, n);
        if (_vertices.Length < _pendingCount) _vertices = new UIVertex[Math.Max(_pendingCount, _vertices.Length * 2)];
        if (_states.Length < _stateIds.Count) _states = new (object?, Material?, ClipRect?)[Math.Max(_stateIds.Count, _states.Length * 2)];
        var states = _states;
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

}
