using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Presentation;

public class BatchingTests : PresentationTest
{
    private static readonly object s_atlas = new(), s_font = new();

    private static UIVertex[] Quad(float x, float y, float size)
    {
        var m = new MeshBuilder();
        m.AddRect(new Vector2(x, y), new Vector2(x + size, y + size), Vector2.Zero, Vector2.One, Color.White);
        return m.Vertices.ToArray();
    }

    [Theory]
    // Elements as (texture, x): squares of 10 at y 0; overlapping ones share an x range.
    [InlineData("atlas@0 font@5 atlas@100", "atlas:2 font:1")]            // the far atlas quad joins the first
    [InlineData("atlas@0 font@5 atlas@8", "atlas:1 font:1 atlas:1")]      // it overlaps the font quad: order kept
    [InlineData("atlas@0 atlas@5 font@50 font@60", "atlas:2 font:2")]
    // Spread far wider than the overlap grid, either side of the origin: far elements share its edge cells.
    [InlineData("atlas@0 font@9000 atlas@9005 atlas@20000", "atlas:2 font:1 atlas:1")]
    [InlineData("atlas@-9000 font@-8995 atlas@0 font@30000", "atlas:2 font:2")]
    public void Non_overlapping_elements_of_one_state_join_while_overlaps_keep_their_order(string elements, string expected)
    {
        var list = new DrawList();
        foreach (var e in elements.Split(' '))
        {
            var parts = e.Split('@');
            list.Add(parts[0] == "atlas" ? s_atlas : s_font, null, null, Quad(float.Parse(parts[1]), 0, 10));
        }
        var got = string.Join(' ', list.Commands.Select(c => $"{(c.Texture == s_atlas ? "atlas" : "font")}:{c.VertexCount / 4}"));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Elements_wholly_outside_their_clip_are_dropped()
    {
        var list = new DrawList();
        var clip = new ClipRect(0, 0, 50, 50);
        list.Add(s_atlas, null, clip, Quad(10, 10, 10));
        list.Add(s_atlas, null, clip, Quad(45, 45, 10));     // straddles the edge: kept
        list.Add(s_atlas, null, clip, Quad(100, 10, 10));    // scrolled out of view: dropped
        Assert.Equal(8, list.VertexCount);
        Assert.Equal(2, list.Commands.Single().VertexCount / 4);
    }

    [Theory]
    [InlineData("moved", "")]
    [InlineData("moved and scaled", "")]
    [InlineData("turned", "")]
    [InlineData("moved", "tinted")]
    [InlineData("turned", "clipped")]
    public void A_mesh_added_whole_draws_as_its_vertices_mapped_one_by_one(string placement, string also)
    {
        var mesh = new MeshBuilder();
        mesh.AddRect(new Vector2(-10, -5), new Vector2(10, 5), Vector2.Zero, Vector2.One, new Color(0.5f, 1, 1, 1));
        mesh.AddRect(new Vector2(12, -5), new Vector2(20, 5), Vector2.Zero, Vector2.One, Color.White);
        var m = placement switch
        {
            "moved" => System.Numerics.Matrix4x4.CreateTranslation(300, 200, 0),
            "moved and scaled" => System.Numerics.Matrix4x4.CreateScale(2, 3, 1) * System.Numerics.Matrix4x4.CreateTranslation(300, 200, 0),
            _ => System.Numerics.Matrix4x4.CreateRotationZ(0.6f) * System.Numerics.Matrix4x4.CreateTranslation(300, 200, 0),
        };
        var tint = also == "tinted" ? new Color(1, 0.5f, 0.5f, 0.8f) : Color.White;
        ClipRect? clip = also == "clipped" ? new ClipRect(0, 0, 302, 400) : null;
        var (min, max) = mesh.Bounds();
        // Each list: a quad of the font under the mesh, the mesh, a quad of the atlas over it. The font quad
        // overlaps the mesh, so the mesh must stay after it however the list batches.
        var whole = new DrawList();
        var copied = new DrawList();
        foreach (var list in new[] { whole, copied })
        {
            list.Add(s_font, null, null, Quad(295, 195, 10));
            if (list == whole) list.AddMesh(s_atlas, null, clip, mesh, min, max, m, tint);
            else list.Add(s_atlas, null, clip, mesh.Vertices, m, tint);
            list.Add(s_atlas, null, null, Quad(0, 600, 10));
        }
        string Drawn(DrawList list) => string.Join(" ", list.Commands.Select(c => $"{(c.Texture == s_atlas ? "atlas" : "font")}:{c.VertexCount / 4}")) + " | " +
            string.Join(";", list.Vertices.ToArray().Select(v => $"{v.position.x:0.###},{v.position.y:0.###},{v.color},{v.uv0.x}"));
        Assert.Equal(Drawn(copied), Drawn(whole));
        // A clip is a state of its own: the clipped mesh does not join the unclipped atlas quad.
        Assert.Equal(clip is null ? "font:1 atlas:3" : "font:1 atlas:1 atlas:2", Drawn(whole).Split(" | ")[0]);
    }

    [Fact]
    public void A_list_of_labelled_buttons_draws_in_a_few_calls()
    {
        var root = Canvas();
        var sprite = Sprite.Create(new Texture(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 100; i++)
        {
            var b = Box(root, $"b{i}", new Vector2(-600 + i % 10 * 120, -300 + i / 10 * 60), new Vector2(110, 50));
            b.SceneObject.AddComponent<Image>().Sprite = sprite;
            b.SceneObject.AddComponent<Button>();
            var label = Box(b, "label", Vector2.Zero, new Vector2(110, 50)).SceneObject.AddComponent<Text>();
            label.Content = $"Button {i}";
        }
        Loop.Step(1f / 60);
        Assert.Equal(2, Backend.Device.DrawCalls);     // every background, then every label
        Assert.Equal(100 + 10 * 7 + 90 * 8, FrameRenderer.LastQuadCount);   // spaces draw nothing
    }

    private sealed class Broken : Graphic
    {
        protected override void OnPopulateMesh(MeshBuilder toFill) => throw new InvalidOperationException("broken mesh");
    }

    [Fact]
    public void A_graphic_whose_mesh_step_fails_is_left_out_and_reported_once()
    {
        var log = Log.Entries();
        var root = Canvas();
        Box(root, "broken", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Broken>();
        Box(root, "fine", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        Loop.Step(3, 1f / 60);
        Assert.Equal(1, FrameRenderer.LastQuadCount);
        Assert.Single(log, l => l.Text.Contains("broken mesh"));
    }
}
