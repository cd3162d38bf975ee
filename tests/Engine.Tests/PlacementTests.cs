/*
 * Checks how a node's world placement follows from its local values, its parents and, for rect
 * nodes, its anchors, and how the tree keeps order, names, layers and scenes. Tests build small
 * trees, often through Child, which attaches without preserving world placement so that local
 * values stay as they were set. They then change one node and read another, so a dependent value
 * that failed to follow would show up. Computed positions are compared within a tolerance, rect
 * sizes and offsets exactly.
 */
namespace Engine.Tests;

public class PlacementTests : EngineTest
{
    /// <summary>
    /// Also used for Euler angles, where it compares plain numbers: 0 and 360 degrees count as far
    /// apart although they are the same turn.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static SceneObject Child(string name, SceneObject parent, bool rect = false)
    {
        var so = new SceneObject(name, rect);
        so.Node.SetParent(parent.Node, worldPositionStays: false);
        return so;
    }

    [Fact]
    public void World_placement_composes_parent_scale_rotation_and_position()
    {
        var parent = new SceneObject("p");
        parent.Node.LocalPosition = new Vector3(10, 0, 0);
        parent.Node.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = Child("c", parent);
        child.Node.LocalPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then position: (1, 0, 0) doubles to (2, 0, 0), turns
        // 90 degrees about z to (0, 2, 0) and moves by the parent's (10, 0, 0) to (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Node.Position);
        Near(new Vector3(0, 0, 90), child.Node.EulerAngles);
        Near(new Vector3(2, 2, 2), child.Node.LossyScale);

        // Moves the parent after the child's world position has been read once, so a stale cached
        // value would fail: (0, 2, 0) + (0, 5, 0) = (0, 7, 0).
        parent.Node.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(0, 7, 0), child.Node.Position);

        // Setting the world position works back to the local one; the target is the parent's own
        // position, so the local position becomes zero.
        child.Node.Position = new Vector3(0, 5, 0);
        Near(Vector3.Zero, child.Node.LocalPosition);
        Near(new Vector3(3, 4, 0), parent.Node.InverseTransformPoint(parent.Node.TransformPoint(new Vector3(3, 4, 0))));
    }

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 5f)]
    public void Euler_angles_round_trip_through_the_quaternion(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // Compares the two rotations, not the angles, because different triples can describe the
        // same turn: 350 degrees may come back as -10.
        var back = Quaternion.Euler(q.EulerAngles);
        Assert.True(Quaternion.Angle(q, back) < 0.01f, $"{q.EulerAngles} is not ({x}, {y}, {z})");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_placement_as_asked(bool worldStays)
    {
        var a = new SceneObject("a");
        a.Node.LocalPosition = new Vector3(5, 5, 0);
        var b = new SceneObject("b");
        b.Node.LocalPosition = new Vector3(1, 2, 0);

        b.Node.SetParent(a.Node, worldStays);
        // Keeping the world placement makes the local position (1, 2) - (5, 5) = (-4, -3); keeping
        // the local one makes the world position (5, 5) + (1, 2) = (6, 7).
        if (worldStays) { Near(new Vector3(1, 2, 0), b.Node.Position); Near(new Vector3(-4, -3, 0), b.Node.LocalPosition); }
        else { Near(new Vector3(6, 7, 0), b.Node.Position); Near(new Vector3(1, 2, 0), b.Node.LocalPosition); }
        Assert.Same(a.Node, b.Node.Parent);
        Assert.DoesNotContain(b, a.Scene.RootObjects);
        // Putting a node under its own child would close a loop in the tree, so it must throw.
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(b.Node));
    }

    [Fact]
    public void Children_keep_their_order_and_are_found_by_relative_path()
    {
        var root = new SceneObject("root");
        var panel = Child("Panel", root);
        var first = Child("Title", panel);
        var second = Child("Button", panel);
        var label = Child("Label", second);

        Assert.Same(label.Node, root.Node.Find("Panel/Button/Label"));
        Assert.Null(root.Node.Find("Panel/Missing"));
        Assert.Same(first.Node, panel.Node.GetChild(0));
        second.Node.SetAsFirstSibling();
        Assert.Equal(new[] { "Button", "Title" }, panel.Node.Children.Select(c => c.Name));
        Assert.Equal(1, first.Node.GetSiblingIndex());
        // The global search takes a bare name at any depth or a full path that starts at a root,
        // and passes over inactive objects, as the check after the panel is switched off shows.
        Assert.Same(label, SceneObject.Find("Label"));
        Assert.Same(label, SceneObject.Find("root/Panel/Button/Label"));
        panel.SetActive(false);
        Assert.Null(SceneObject.Find("Label"));
        Assert.False(label.ActiveInHierarchy);
        Assert.True(label.ActiveSelf);
    }

    [Fact]
    public void A_rect_node_places_itself_by_anchors_pivot_and_size_inside_its_parent()
    {
        var canvas = new SceneObject("canvas", rectNode: true);
        var root = (RectNode)canvas.Node;
        root.SizeDelta = new Vector2(800, 600);
        var stretched = (RectNode)Child("fill", canvas, rect: true).Node;
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        // The anchors span the whole parent, so SizeDelta is added to the parent's size: 800 - 20
        // = 780 and 600 - 20 = 580. The pivot is in the middle, which puts the rect's origin at
        // (-390, -290).
        stretched.SizeDelta = new Vector2(-20, -20);
        Assert.Equal(new Rect(-390, -290, 780, 580), stretched.Rect);

        var corner = (RectNode)Child("corner", canvas, rect: true).Node;
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        corner.Pivot = new Vector2(1, 1);
        corner.SizeDelta = new Vector2(100, 50);
        // The parent's top-right corner lies at (400, 300) from its centre, so the pivot lands at
        // (390, 290). The pivot is the node's own top-right corner, so its bottom-left, the first
        // world corner, is at (290, 240).
        corner.AnchoredPosition = new Vector2(-10, -10);
        Near(new Vector3(390, 290, 0), corner.LocalPosition);
        Near(new Vector3(290, 240, 0), corner.GetWorldCorners()[0]);

        // Both children must follow the new width without being touched: the right edge moves to
        // 500, giving 490 for the corner, and the stretched width becomes 1000 - 20 = 980.
        root.SizeDelta = new Vector2(1000, 600);
        Near(new Vector3(490, 290, 0), corner.Position);
        Assert.Equal(new Vector2(980, 580), stretched.Size);

        // Insets from the anchors: moving one edge keeps the other where it was.
        Assert.Equal((new Vector2(10, 10), new Vector2(-10, -10)), (stretched.OffsetMin, stretched.OffsetMax));
        // The size follows from the two insets: 1000 - 20 - 10 = 970 by 600 - 30 - 10 = 560.
        // Moving the other edge below gives 1000 - 20 - 5 = 975 by 600 - 30 - 5 = 565.
        stretched.OffsetMin = new Vector2(20, 30);
        Assert.Equal((new Vector2(20, 30), new Vector2(-10, -10)), (stretched.OffsetMin, stretched.OffsetMax));
        Assert.Equal(new Vector2(970, 560), stretched.Size);
        stretched.OffsetMax = new Vector2(-5, -5);
        Assert.Equal((new Vector2(20, 30), new Vector2(-5, -5)), (stretched.OffsetMin, stretched.OffsetMax));
        Assert.Equal(new Vector2(975, 565), stretched.Size);
    }

    [Fact]
    public void Adding_a_rect_node_replaces_the_plain_node_in_place()
    {
        var parent = new SceneObject("parent");
        var obj = Child("obj", parent);
        var kid = Child("kid", obj);
        obj.Node.LocalPosition = new Vector3(3, 4, 0);
        // The object already has a node, so this swaps it for a rect node. Parent, children,
        // sibling position and local position must all carry over, or the tree would break around
        // the object.
        var rect = obj.AddComponent<RectNode>();

        Assert.Same(rect, obj.Node);
        Assert.Same(parent.Node, rect.Parent);
        Assert.Same(rect, kid.Node.Parent);
        Assert.Same(rect, parent.Node.GetChild(0));
        Near(new Vector3(3, 4, 0), rect.LocalPosition);
    }

    [Fact]
    public void Layers_are_named_and_survivors_move_to_their_own_scene()
    {
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Layers.Define(9, "Cards");
        Assert.Equal("Cards", Layers.LayerToName(9));

        var keep = new SceneObject("keep");
        var kid = Child("kid", keep);
        // Called on the child, yet the whole tree up to its root survives: keep outlives the load
        // as well.
        EngineObject.SurviveSceneLoads(kid.Node);
        SceneLoader.Register("other", () => new SceneObject("fresh"));
        var gone = new SceneObject("gone");
        // Runs the registered builder and destroys the old scene's objects within the call; no
        // frame is stepped before the checks.
        SceneLoader.Load("other");

        Assert.True(gone == null);
        Assert.True(keep != null);
        Assert.Equal("other", SceneLoader.ActiveScene.Name);
        Assert.Equal(new[] { "fresh" }, SceneLoader.ActiveScene.RootObjects.Select(r => r.Name));
        Assert.Equal("SurvivingObjects", kid.Scene.Name);
        Assert.Throws<SceneNotFoundException>(() => SceneLoader.Load("missing"));
    }
}
