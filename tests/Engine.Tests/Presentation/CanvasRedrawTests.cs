// A canvas keeps its draw list through frames in which nothing it shows changed, and draws again after
// any change that can alter it: placement, hierarchy, activity, a graphic's look, a cross-fade, particles.
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Presentation;

/// <summary>
/// The tests compare two signals around a change: the walk count, which tells whether the list was
/// rebuilt, and the text from Drawn, which tells whether the result differs. Both baselines must be
/// read after Screen has settled the canvas and before the change is made.
/// </summary>
public class CanvasRedrawTests : PresentationTest
{
    // Counts the canvas's walks over it: each build of the draw list passes by every drawable once.
    private sealed class Walks : Behaviour, ICanvasDrawable
    {
        public int Count;
        /// <summary>
        /// Adds nothing to the list, so the counter does not alter the vertices or draw calls that
        /// the tests compare.
        /// </summary>
        void ICanvasDrawable.AppendTo(DrawList list, ClipRect? clip) => Count++;
    }

    /// <summary>
    /// Builds a panel holding an image and a label, with a walk counter on the canvas's own object.
    /// The two frames at the end let the first layout and draw pass, so later walks come from what
    /// a test does.
    /// </summary>
    private (Canvas Canvas, RectNode Panel, Image Image, Text Label, Walks Walks) Screen()
    {
        var root = Canvas();
        var panel = Box(root, "panel", new Vector2(-100, 0), new Vector2(200, 100));
        var image = Box(panel, "image", Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<Image>();
        var label = Box(panel, "label", new Vector2(0, 30), new Vector2(150, 20)).SceneObject.AddComponent<Text>();
        label.Content = "hello";
        // Has no graphic and draws nothing; it serves as the new parent when the image is moved.
        Box(root, "other", new Vector2(200, 0), new Vector2(10, 10));
        var walks = root.SceneObject.AddComponent<Walks>();
        Loop.Step(2, 1f / 60);
        return (root.SceneObject.GetComponent<Canvas>()!, panel, image, label, walks);
    }

    /// <summary>
    /// Turns the list into text in vertex order, so a change of order alone also shows. Positions
    /// are rounded to a tenth, which hides smaller moves.
    /// </summary>
    private static string Drawn(Canvas canvas) =>
        string.Join(";", canvas.DrawList.Vertices.ToArray().Select(v => $"{v.position.x:0.#},{v.position.y:0.#},{v.color}"));

    [Fact]
    public void Frames_in_which_nothing_changed_keep_the_last_draw_list()
    {
        var (canvas, _, _, _, walks) = Screen();
        var drawn = Drawn(canvas);
        int before = walks.Count;
        Loop.Step(5, 1f / 60);
        Assert.Equal(before, walks.Count);
        Assert.Equal(drawn, Drawn(canvas));
        // The kept list is still submitted each frame: one call for the image and one for the
        // label's glyphs.
        Assert.Equal(2, Backend.Device.DrawCalls);
    }

    [Theory]
    [InlineData("move the panel")]
    [InlineData("resize the panel")]
    [InlineData("recolour the image")]
    [InlineData("new text")]
    [InlineData("hide the image's object")]
    [InlineData("disable the image")]
    [InlineData("move the image to another parent")]
    [InlineData("put the image after the label")]
    [InlineData("a new image")]
    [InlineData("destroy the label")]
    public void A_change_of_what_the_canvas_shows_draws_it_again(string change)
    {
        var (canvas, panel, image, label, walks) = Screen();
        var drawn = Drawn(canvas);
        int before = walks.Count;
        // There is no default case: a name that matches nothing leaves the canvas unchanged and
        // fails the walk check below.
        switch (change)
        {
            case "move the panel": panel.AnchoredPosition += new Vector2(5, 0); break;
            // The image has a fixed size about the panel's centre, so widening the panel need not
            // alter it. Anchoring the label across the panel's width makes the drawing depend on
            // that width.
            case "resize the panel": panel.SizeDelta += new Vector2(40, 0); label.RectNode.AnchorMin = Vector2.Zero; label.RectNode.AnchorMax = new Vector2(1, 0); break;
            case "recolour the image": image.Color = Color.Red; break;
            case "new text": label.Content = "goodbye"; break;
            case "hide the image's object": image.SceneObject.SetActive(false); break;
            case "disable the image": image.Enabled = false; break;
            case "move the image to another parent": image.Node.SetParent(canvas.SceneObject.Node.Find("other"), false); break;
            // No vertex moves here; only the order changes, with the image's quad now following
            // the label's glyphs.
            case "put the image after the label": image.Node.SetAsLastSibling(); break;
            case "a new image": Box(panel, "extra", new Vector2(60, 0), new Vector2(8, 8)).SceneObject.AddComponent<Image>(); break;
            case "destroy the label": EngineObject.Destroy(label.SceneObject); break;
        }
        Loop.Step(1f / 60);
        Assert.True(walks.Count > before, "the canvas was not walked again");
        Assert.NotEqual(drawn, Drawn(canvas));
    }

    // Counts its mesh builds; draws one quad over its rectangle like any plain graphic.
    private sealed class CountedGraphic : Graphic
    {
        public int Builds;
        protected override void OnPopulateMesh(MeshBuilder toFill) { Builds++; base.OnPopulateMesh(toFill); }
    }

    /// <summary>
    /// The number is how many mesh builds the change may cost. Moving, turning or scaling a parent
    /// must reuse the mesh and still alter the drawing, while a new size or pivot costs one build.
    /// </summary>
    [Theory]
    [InlineData("move the panel", 0)]
    [InlineData("turn the panel", 0)]
    [InlineData("scale the panel", 0)]
    [InlineData("resize the graphic", 1)]
    [InlineData("resize the panel it stretches over", 1)]
    [InlineData("move the graphic's pivot", 1)]
    public void A_mesh_is_built_again_only_when_its_rectangle_changes(string change, int builds)
    {
        var (canvas, panel, _, _, _) = Screen();
        var node = Box(panel, "counted", Vector2.Zero, new Vector2(30, 30));
        var graphic = node.SceneObject.AddComponent<CountedGraphic>();
        Loop.Step(1f / 60);
        int before = graphic.Builds;
        var drawn = Drawn(canvas);
        switch (change)
        {
            case "move the panel": panel.AnchoredPosition += new Vector2(7, 3); break;
            case "turn the panel": panel.LocalRotation = Quaternion.Euler(0, 0, 30); break;
            case "scale the panel": panel.LocalScale = new Vector3(2, 2, 1); break;
            case "resize the graphic": node.SizeDelta = new Vector2(40, 30); break;
            // Stretching the node is itself a rectangle change, so a frame is run and the baseline
            // count read again. Only the build caused by resizing the panel is then counted.
            case "resize the panel it stretches over": node.AnchorMin = Vector2.Zero; node.AnchorMax = Vector2.One; Loop.Step(1f / 60); before = graphic.Builds; panel.SizeDelta += new Vector2(20, 0); break;
            // Mesh positions are relative to the pivot, so the same 30 by 30 size now spans 0 to
            // 30 instead of -15 to 15.
            case "move the graphic's pivot": node.Pivot = new Vector2(0, 0); break;
        }
        Loop.Step(1f / 60);
        Assert.Equal(before + builds, graphic.Builds);
        Assert.NotEqual(drawn, Drawn(canvas));
    }

    [Fact]
    public void A_text_on_a_pixel_perfect_canvas_that_moves_stays_on_whole_pixels()
    {
        var (canvas, panel, _, label, _) = Screen();
        canvas.PixelPerfect = true;
        // The steps add up, leaving the panel 0.3, 0.75 and 1.55 away from its start, so each
        // frame has a different fraction to round off.
        foreach (var step in new[] { 0.3f, 0.45f, 0.8f })
        {
            panel.AnchoredPosition += new Vector2(step, step);
            Loop.Step(1f / 60);
            // Mesh positions are local to the label, whose node sits at a fractional place.
            // Mapping them through the node gives the final corners, so the mesh itself has to
            // make up for the fraction.
            var corners = label.Mesh.ToArray().Select(v => label.Node.TransformPoint(v.position)).ToArray();
            Assert.NotEmpty(corners);
            Assert.All(corners, p => Assert.True(MathF.Abs(p.x - MathF.Round(p.x)) < 1e-3f && MathF.Abs(p.y - MathF.Round(p.y)) < 1e-3f, $"glyph corner at {p}"));
        }
    }

    [Fact]
    public void A_cross_fade_redraws_every_frame_until_it_has_ended()
    {
        var (canvas, _, image, _, walks) = Screen();
        image.CrossFadeColor(new Color(1, 1, 1, 0.5f), 0.1f, ignoreTimeScale: true, useAlpha: true);
        var seen = new List<string>();
        // The fade lasts 0.1 seconds, or six frames of 1/60, so ten frames cover all of it and
        // leave some at rest.
        for (int i = 0; i < 10; i++)
        {
            Loop.Step(1f / 60);
            seen.Add(Drawn(canvas));
        }
        // Every frame of the fade drew a new tint; from its end on the last one stands.
        Assert.True(seen.Take(6).Distinct().Count() >= 6);
        // Compares the tenth frame with the eighth, both after the end of the fade.
        Assert.Equal(seen[^1], seen[^3]);
        Assert.Contains("RGBA(1, 1, 1, 0.5)", seen[^1]);
        // Equal drawings could still come from needless rebuilds, so the walk count must stand
        // still as well.
        int after = walks.Count;
        Loop.Step(3, 1f / 60);
        Assert.Equal(after, walks.Count);
    }

    [Fact]
    public void Playing_particles_in_a_canvas_redraw_it_every_frame()
    {
        var (canvas, panel, _, _, _) = Screen();
        var obj = new SceneObject("fx", rectNode: true);
        obj.Node.SetParent(panel, false);
        var fx = obj.AddComponent<ParticleSystem>();
        fx.EmissionRate = 30;
        // At 30 particles a second, ten frames of 1/60 emit about five, so there is something in
        // motion to compare.
        Loop.Step(10, 1f / 60);
        var a = Drawn(canvas);
        Loop.Step(1f / 60);
        Assert.NotEqual(a, Drawn(canvas));
    }
}
