// Collects the quads a graphic produces for one rebuild; the graphic's mesh step fills it,
// the canvas copies the result into the frame's draw list.
namespace Engine.Rendering;

public sealed class MeshBuilder
{
    private UIVertex[] _vertices = new UIVertex[64];

    /// <summary>Number of vertices added since the last Clear (always a multiple of 4).</summary>
    public int VertexCount { get; private set; }

    /// <summary>The vertices added so far, four per quad in the order top-left, top-right, bottom-right, bottom-left.</summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>The array the vertices lie in, from 0 (replaced when the mesh grows): what a draw list reads later.</summary>
    internal UIVertex[] Buffer => _vertices;

    /// <summary>The smallest and largest x and y of the vertices (both zero without any).</summary>
    public (Vector2 Min, Vector2 Max) Bounds() => VertexCount == 0 ? (Vector2.Zero, Vector2.Zero) : BoundsOf(Vertices);

    /// <summary>The smallest and largest x and y of <paramref name="vertices"/> (at least one).</summary>
    internal static (Vector2 Min, Vector2 Max) BoundsOf(ReadOnlySpan<UIVertex> vertices)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (ref readonly var v in vertices)
        {
            minX = MathF.Min(minX, v.position.x); maxX = MathF.Max(maxX, v.position.x);
            minY = MathF.Min(minY, v.position.y); maxY = MathF.Max(maxY, v.position.y);
        }
        return (new Vector2(minX, minY), new Vector2(maxX, maxY));
    }

    /// <summary>Removes every vertex.</summary>
    public void Clear() => VertexCount = 0;

    /// <summary>Appends one quad given as four vertices (top-left, top-right, bottom-right, bottom-left).</summary>
    public void AddQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        Reserve(4);
        quad.CopyTo(_vertices.AsSpan(VertexCount));
        VertexCount += 4;
    }

    /// <summary>Appends an axis-aligned quad from its local corners and texture corners (v grows upwards).</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        Reserve(4);
        var v = _vertices.AsSpan(VertexCount, 4);
        v[0].Set(min.x, max.y, color, uvMin.x, uvMax.y);
        v[1].Set(max.x, max.y, color, uvMax.x, uvMax.y);
        v[2].Set(max.x, min.y, color, uvMax.x, uvMin.y);
        v[3].Set(min.x, min.y, color, uvMin.x, uvMin.y);
        VertexCount += 4;
    }

    /// <summary>Appends <paramref name="count"/> vertices for the caller to fill (a multiple of 4); Unappend gives back what it did not use.</summary>
    internal Span<UIVertex> Append(int count)
    {
        Reserve(count);
        var span = _vertices.AsSpan(VertexCount, count);
        VertexCount += count;
        return span;
    }

    /// <summary>Drops the last <paramref name="count"/> vertices (a multiple of 4) of an Append the caller did not fill.</summary>
    internal void Unappend(int count) => VertexCount -= count;

    /// <summary>Moves every quad <paramref name="dx"/> along x and keeps only those that then lie wholly between
    /// <paramref name="minX"/> and <paramref name="maxX"/> (a window over a line wider than its box).</summary>
    public void ShiftAndCrop(float dx, float minX, float maxX)
    {
        // Half a unit of slack, so a glyph that only touches an edge with its antialiasing stays.
        const float slack = 0.5f;
        int kept = 0;
        for (int q = 0; q < VertexCount; q += 4)
        {
            var quad = _vertices.AsSpan(q, 4);
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (ref readonly var v in quad) { lo = MathF.Min(lo, v.position.x); hi = MathF.Max(hi, v.position.x); }
            if (lo + dx < minX - slack || hi + dx > maxX + slack) continue;
            for (int k = 0; k < 4; k++)
            {
                _vertices[kept + k] = quad[k];
                _vertices[kept + k].position.x += dx;
            }
            kept += 4;
        }
        VertexCount = kept;
    }

    private void Reserve(int more)
    {
        if (VertexCount + more <= _vertices.Length) return;
        Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + more));
    }
}
