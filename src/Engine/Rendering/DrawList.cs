// The quads of one frame, already in screen pixels (origin bottom-left, y upwards). Quads arrive
// element by element (one graphic, one sprite) in drawing order; Finish groups them into commands
// of equal state (texture, material, clip). An element may move ahead of earlier elements it does
// not overlap, so a screen of one atlas and one font becomes a handful of draw calls while every
// overlap still draws in the original order. A graphic's mesh is not copied when it arrives: Finish
// reads it and maps it to the screen straight into its place in drawing order, so each vertex is
// written once per build.
namespace Engine.Rendering;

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

    // Meshes added by reference (see AddMesh), mapped to the screen only when the list is finished.
    private readonly List<PlacedMesh> _placed = new();

    private readonly record struct PlacedMesh(UIVertex[] Vertices, System.Numerics.Matrix4x4 LocalToScreen, Color Tint);

    private struct Element
    {
        // Placed is the element's entry in _placed, or -1 when its vertices already lie in _pending from First.
        public int State, First, Count, Depth, Placed;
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
        _elements.Clear(); _commands.Clear(); _stateIds.Clear(); _placed.Clear();
        (_lastState, _lastStateId) = (default, -1);
        _finished = false;
    }

    /// <summary>Appends one element's quads (4 vertices each) in screen pixels.</summary>
    public void Add(object? texture, Material? material, ClipRect? clip, ReadOnlySpan<UIVertex> vertices)
    {
        if (vertices.Length == 0) return;
        var span = Reserve(vertices.Length);
        vertices.CopyTo(span);
        var (min, max) = MeshBuilder.BoundsOf(span);
        Commit(texture, material, clip, span.Length, min.x, min.y, max.x, max.y, -1);
    }

    /// <summary>Appends one element's quads given in a node's local space, mapped to screen pixels by
    /// <paramref name="localToScreen"/>, their colours multiplied by <paramref name="tint"/>.</summary>
    public void Add(object? texture, Material? material, ClipRect? clip, ReadOnlySpan<UIVertex> vertices, in System.Numerics.Matrix4x4 localToScreen, Color tint)
    {
        if (vertices.Length == 0) return;
        var span = Reserve(vertices.Length);
        Map(vertices, span, localToScreen, tint);
        var (min, max) = MeshBuilder.BoundsOf(span);
        Commit(texture, material, clip, span.Length, min.x, min.y, max.x, max.y, -1);
    }

    /// <summary>Appends a mesh given in a node's local space, whose vertices lie between <paramref name="localMin"/> and <paramref name="localMax"/>:
    /// the vertices are read, mapped to screen pixels by <paramref name="localToScreen"/> and tinted only when the
    /// list is finished, straight into their place in drawing order. So the mesh must stand until then (a canvas
    /// finishes its list as soon as it has built it).</summary>
    public void AddMesh(object? texture, Material? material, ClipRect? clip, MeshBuilder mesh, Vector2 localMin, Vector2 localMax, in System.Numerics.Matrix4x4 localToScreen, Color tint)
    {
        if (mesh.VertexCount == 0) return;
        _finished = false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // The corners of the local bounds, mapped: exact for a node neither turned nor skewed, else a box around it.
        for (int k = 0; k < 4; k++)
        {
            var corner = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(
                (k & 1) == 0 ? localMin.x : localMax.x, (k & 2) == 0 ? localMin.y : localMax.y, 0), localToScreen);
            minX = MathF.Min(minX, corner.X); maxX = MathF.Max(maxX, corner.X);
            minY = MathF.Min(minY, corner.Y); maxY = MathF.Max(maxY, corner.Y);
        }
        if (Commit(texture, material, clip, mesh.VertexCount, minX, minY, maxX, maxY, _placed.Count))
            _placed.Add(new PlacedMesh(mesh.Buffer, localToScreen, tint));
    }

    // Maps local vertices to the screen and tints them. Nodes neither turned nor skewed (nearly every UI node) only
    // scale and move their vertices; others are transformed vertex by vertex, read once and written field by field.
    private static void Map(ReadOnlySpan<UIVertex> vertices, Span<UIVertex> into, in System.Numerics.Matrix4x4 m, Color tint)
    {
        bool plain = tint == Color.White;
        if (m.M12 == 0 && m.M13 == 0 && m.M21 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0)
        {
            // Copied whole (the fastest copy there is), then the positions moved where they lie.
            float sx = m.M11, sy = m.M22, sz = m.M33, tx = m.M41, ty = m.M42, tz = m.M43;
            vertices.CopyTo(into);
            for (int i = 0; i < into.Length; i++)
            {
                ref var p = ref into[i].position;
                p.x = p.x * sx + tx; p.y = p.y * sy + ty; p.z = p.z * sz + tz;
            }
            if (!plain) for (int i = 0; i < into.Length; i++) into[i].color *= tint;
            return;
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly var from = ref vertices[i];
            ref var to = ref into[i];
            var t = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(from.position.x, from.position.y, from.position.z), m);
            to.position.x = t.X; to.position.y = t.Y; to.position.z = t.Z;
            to.color = plain ? from.color : from.color * tint;
            to.uv0 = from.uv0; to.uv1 = from.uv1;
        }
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

    // Files an element with its bounds in screen pixels: the one just written at the end of the pending vertices
    // (placed -1), or the placed mesh of that number. False when its clip leaves nothing of it to draw.
    private bool Commit(object? texture, Material? material, ClipRect? clip, int count, float minX, float minY, float maxX, float maxY, int placed)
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
            if (maxX <= minX || maxY <= minY) return false;
        }
        _elements.Add(new Element { State = state, First = placed < 0 ? _pendingCount : 0, Count = count, Placed = placed, MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY });
        if (placed < 0) _pendingCount += count;
        VertexCount += count;
        return true;
    }

    // Depth of an element: one more than the deepest earlier element it overlaps that has another
    // state, or the same depth as an overlapping one of its own state. Sorting by (depth, state)
    // keeps every overlapping pair in order and brings equal states together.
    internal void Finish()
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
        if (_vertices.Length < VertexCount) _vertices = new UIVertex[Math.Max(VertexCount, _vertices.Length * 2)];
        if (_states.Length < _stateIds.Count) _states = new (object?, Material?, ClipRect?)[Math.Max(_stateIds.Count, _states.Length * 2)];
        var states = _states;
        foreach (var (k, id) in _stateIds) states[id] = k;
        int written = 0;
        for (int oi = 0; oi < n; oi++)
        {
            ref var e = ref elements[(int)(_order[oi] & IndexMask)];
            if (e.Placed < 0) _pending.AsSpan(e.First, e.Count).CopyTo(_vertices.AsSpan(written));
            else
            {
                var mesh = _placed[e.Placed];
                Map(mesh.Vertices.AsSpan(0, e.Count), _vertices.AsSpan(written, e.Count), mesh.LocalToScreen, mesh.Tint);
            }
            var (tex, mat, clip) = states[e.State];
            int last = _commands.Count - 1;
            if (last >= 0 && _commands[last] is var cmd && ReferenceEquals(cmd.Texture, tex) && ReferenceEquals(cmd.Material, mat) && cmd.Clip == clip)
                _commands[last] = cmd with { VertexCount = cmd.VertexCount + e.Count };
            else _commands.Add(new DrawCommand(tex, mat, clip, written, e.Count));
            written += e.Count;
        }
    }

}
