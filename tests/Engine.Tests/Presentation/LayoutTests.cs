/*
 * Checks how the screen size becomes a canvas scale and how rectangles are then placed. The two
 * scaler tests ask a lone CanvasScaler for its factor directly, with no frame run. The others
 * build nodes with Canvas and Box, run Loop.Step so that layout is resolved, and only then read
 * sizes and world corners. Positions inside a group are measured by TopLeftOf.
 */
using Engine.UI;

namespace Engine.Tests.Presentation;

public class LayoutTests : PresentationTest
{
    /// <summary>
    /// The reference area is 1280 × 720. For 2560 × 720 the width ratio is 2 and the height ratio
    /// 1: match 0 takes the width, match 1 the height, and 0.5 gives sqrt(2 × 1) = 1.4142, not the
    /// arithmetic 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0.5f, 1.41421356f)]   // twice as wide, same height: the geometric middle
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    public void Canvas_scaler_matches_width_height_or_a_geometric_blend(int w, int h, float match, float expected)
    {
        var scaler = new SceneObject("c").AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    /// <summary>
    /// Expand takes the smaller ratio. 2340 × 1080 gives 1.828 and 1.5, so 1.5; 1024 × 768 gives
    /// 0.8 and 1.067, so 0.8.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1.5f)]      // wider: the height decides
    [InlineData(1024, 768, 0.8f)]       // taller: the width decides
    [InlineData(720, 1280, 0.5625f)]    // portrait
    public void Canvas_scaler_expand_keeps_the_whole_reference_area_on_screen(int w, int h, float expected)
    {
        var scaler = new SceneObject("c").AddComponent<CanvasScaler>();
        scaler.ScreenMatch = ScreenMatchMode.Expand;
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
        // The scaled reference area must fit on both axes; the 0.01 absorbs float rounding.
        Assert.True(1280 * expected <= w + 0.01f && 720 * expected <= h + 0.01f);
    }

    [Fact]
    public void A_scaled_canvas_covers_the_screen_and_stretched_children_follow_it()
    {
        // The device is resized before the frame runs, because the canvas takes its scale and size
        // from it.
        Backend.Device.Width = 1920; Backend.Device.Height = 1080;
        var root = Canvas(scaler: true);
        var bar = Box(root, "bar", Vector2.Zero, new Vector2(-40, 100));
        // Anchored to the whole top edge, the bar reads its SizeDelta.x as a difference from the
        // parent's width: 1280 - 40 = 1240. The y anchors coincide, so 100 stays a plain height,
        // and the top pivot hangs the bar from the edge.
        bar.AnchorMin = new Vector2(0, 1); bar.AnchorMax = new Vector2(1, 1); bar.Pivot = new Vector2(0.5f, 1);
        Loop.Step(1f / 60);

        Assert.Equal(1.5f, root.SceneObject.GetComponent<Canvas>()!.ScaleFactor, 4);
        Assert.Equal(new Vector2(1280, 720), root.Size);
        Assert.Equal(new Vector2(1240, 100), bar.Size);
        var corners = bar.GetWorldCorners();   // world space of a canvas is screen pixels
        // The bar leaves 20 units free on each side, and 20 × 1.5 = 30 pixels. Corner 0 is the
        // lower left and corner 2 the upper right, at 1260 × 1.5 = 1890.
        Assert.Equal(30, corners[0].x, 3);
        Assert.Equal(1080 - 150, corners[0].y, 3);
        Assert.Equal(1890, corners[2].x, 3);
        Assert.Equal(1080, corners[2].y, 3);
    }

    /// <summary>
    /// Across, the padding leaves 180 units for a 60 wide child: 10 at the left, 10 + (180 - 60) /
    /// 2 = 70 centred, 200 - 10 - 60 = 130 at the right. Down, the stack is 30 + 5 + 45 = 80 high,
    /// so lower alignment starts it at 200 - 20 - 80 = 100 below the top.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10, -20)]
    [InlineData(TextAnchor.UpperCenter, 70, -20)]
    [InlineData(TextAnchor.LowerRight, 130, -100)]
    public void Vertical_group_stacks_children_with_padding_spacing_and_alignment(TextAnchor alignment, float x, float firstTop)
    {
        var root = Canvas();
        var panel = Box(root, "panel", Vector2.Zero, new Vector2(200, 200));
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 5;
        group.ChildAlignment = alignment;
        var a = Box(panel, "a", Vector2.Zero, new Vector2(60, 30));
        var b = Box(panel, "b", Vector2.Zero, new Vector2(60, 45));
        var hidden = Box(panel, "hidden", Vector2.Zero, new Vector2(60, 500));
        // An inactive child must take neither room nor spacing; its 500 units would upset the
        // lower-aligned case.
        hidden.SceneObject.SetActive(false);
        Loop.Step(1f / 60);

        // Offsets from the panel's top-left corner (x right, y up).
        Assert.Equal(new Vector2(x, firstTop), TopLeftOf(a, panel));
        Assert.Equal(new Vector2(x, firstTop - 35), TopLeftOf(b, panel));
    }

    [Fact]
    public void Horizontal_group_expands_controlled_children_and_relayouts_when_a_child_appears()
    {
        var root = Canvas();
        var row = Box(root, "row", Vector2.Zero, new Vector2(310, 40));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildControlWidth = group.ChildForceExpandWidth = true;
        group.ChildControlHeight = group.ChildForceExpandHeight = true;
        var a = Box(row, "a", Vector2.Zero, new Vector2(0, 0));
        var b = Box(row, "b", Vector2.Zero, new Vector2(0, 0));
        Loop.Step(1f / 60);
        // Two children share what the spacing leaves: (310 - 10) / 2 = 150 each, so the second
        // starts at 150 + 10.
        Assert.Equal(new Vector2(150, 40), a.Size);
        Assert.Equal(new Vector2(160, 0), TopLeftOf(b, row));

        // Adding a child must be enough to trigger a new layout in the next frame. Two gaps now
        // leave 290 for three children.
        var c = Box(row, "c", Vector2.Zero, new Vector2(0, 0));
        Loop.Step(1f / 60);
        Assert.Equal(290f / 3, a.Size.x, 3);
        Assert.Equal(2 * (290f / 3 + 10), TopLeftOf(c, row).x, 3);
    }

    [Fact]
    public void Content_size_fitter_grows_a_scroll_content_to_its_rows()
    {
        var root = Canvas();
        var content = Box(root, "content", Vector2.Zero, new Vector2(300, 0));
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 200; i++) Box(content, $"row{i}", Vector2.Zero, new Vector2(300, 20));
        Loop.Step(1f / 60);
        // 200 rows have 199 gaps between them, so the height is 4000 + 796 = 4796.
        Assert.Equal(200 * 20 + 199 * 4, content.Size.y, 3);
    }

    /// <summary>
    /// Subtracts the upper left corners (index 1) in world space, which is screen pixels, so the
    /// result equals canvas units only at scale 1. Values below the parent's top are negative.
    /// </summary>
    private static Vector2 TopLeftOf(RectNode child, RectNode parent)
    {
        var pc = parent.GetWorldCorners()[1];
        var cc = child.GetWorldCorners()[1];
        return new Vector2(cc.x - pc.x, cc.y - pc.y);
    }
}
