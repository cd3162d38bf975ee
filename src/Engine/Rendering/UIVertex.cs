// One vertex of a UI or sprite mesh: position, colour and two texture coordinate sets.
// The second set lets a quad sample a second atlas (emoji cells) while the first keeps the glyph's place.
namespace Engine.Rendering;

public struct UIVertex
{
    public Vector3 position;
    public Color color;
    /// <summary>First texture coordinate set: the main texture (sprite or glyph atlas).</summary>
    public Vector2 uv0;
    /// <summary>Second texture coordinate set: zero for plain quads, an emoji cell for emoji quads.</summary>
    public Vector2 uv1;

    /// <summary>Builds a vertex with an empty second texture coordinate set.</summary>
    public UIVertex(Vector3 position, Color color, Vector2 uv0)
    {
        this.position = position; this.color = color; this.uv0 = uv0; uv1 = default;
    }

    // Field by field in place, for the mesh steps' inner loops: a vertex built aside and copied into an array
    // makes the processor wait until its parts are stored before it can read it whole.
    internal void Set(float x, float y, Color c, float u, float v)
    {
        position.x = x; position.y = y; position.z = 0;
        color = c;
        uv0.x = u; uv0.y = v;
        uv1 = default;
    }
}
