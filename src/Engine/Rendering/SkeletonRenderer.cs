// A skeleton drawn as its sprite parts, each placed and turned on the node and tinted by the skeleton's
// colour. It is the target of a game's skeleton tint, not an animation runtime: parts do not move by
// themselves; code (or a tween) moves them.
namespace Engine.Rendering;

public sealed class SkeletonRenderer : Renderer
{
    private readonly MeshBuilder _mesh = new();

    public Skeleton Skeleton { get; } = new();

    /// <summary>Adds a part at the end of the drawing order and returns it.</summary>
    public SkeletonPart AddPart(string name, Sprite sprite, Vector2 position, float rotation = 0)
    {
        var part = new SkeletonPart { Name = name, Sprite = sprite, Position = position, Rotation = rotation };
        Skeleton.Parts.Add(part);
        return part;
    }

    public override void AppendTo(DrawList list, Camera camera)
    {
        var tint = Skeleton.Color;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        foreach (var part in Skeleton.Parts)
        {
            if (part.Sprite is not { } s || !s) continue;
            Quad(part, s, tint * part.Color, quad);
            _mesh.Clear();
            _mesh.AddQuad(quad);
            AppendLocalQuads(list, camera, s.Texture, _mesh.Vertices);
        }
    }

    // The sprite's rectangle around its pivot, turned by the part's rotation and moved to its position.
    private static void Quad(SkeletonPart part, Sprite s, Color color, Span<UIVertex> quad)
    {
        var tex = s.Texture;
        float w = s.Rect.width / s.PixelsPerUnit, h = s.Rect.height / s.PixelsPerUnit;
        var min = new Vector2(-s.Pivot.x * w, -s.Pivot.y * h);
        var max = min + new Vector2(w, h);
        var uvMin = new Vector2(s.Rect.x / tex.Width, s.Rect.y / tex.Height);
        var uvMax = new Vector2((s.Rect.x + s.Rect.width) / tex.Width, (s.Rect.y + s.Rect.height) / tex.Height);
        var radians = part.Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        var at = part.Position;
        UIVertex Corner(float x, float y, float u, float v) => new(new Vector3(at.x + x * cos - y * sin, at.y + x * sin + y * cos, 0), color, new Vector2(u, v));
        quad[0] = Corner(min.x, max.y, uvMin.x, uvMax.y);
        quad[1] = Corner(max.x, max.y, uvMax.x, uvMax.y);
        quad[2] = Corner(max.x, min.y, uvMax.x, uvMin.y);
        quad[3] = Corner(min.x, min.y, uvMin.x, uvMin.y);
    }
}
