/*
 * Drives a vertical scroll view through its normalised position, its scroll bar and the mouse.
 * Each test starts from View, which builds the nodes, links content and bar to the ScrollRect and
 * runs one frame so that sizes are known. Content and bar are tied both ways: moving one moves the
 * other. The content's anchored y is the measure used throughout, 0 at the top and 800 at the
 * bottom.
 */
using Engine.UI;

namespace Engine.Tests.Presentation;

// A 200 × 200 view over a 200 × 1000 column: 800 units of travel.
public class ScrollViewTests : PresentationTest
{
    /// <summary>
    /// The 200 × 200 view is centred on the 1280 × 720 screen, so it covers x 540 to 740 and y 260
    /// to 460. Pointer positions in the tests rely on this.
    /// </summary>
    private (ScrollRect Scroll, RectNode Content, Scrollbar Bar) View()
    {
        var root = Canvas();
        var view = Box(root, "view", Vector2.Zero, new Vector2(200, 200));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        var content = Box(view, "content", Vector2.Zero, new Vector2(200, 1000));
        // Anchor and pivot at the top edge make anchored y equal to the distance scrolled down.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var barNode = Box(root, "bar", new Vector2(110, 0), new Vector2(10, 200));
        var handle = Box(barNode, "handle", Vector2.Zero, Vector2.Zero);
        // With a zero size and full anchors the handle fills whatever anchor range it is given.
        handle.AnchorMin = Vector2.Zero; handle.AnchorMax = Vector2.One;
        var bar = barNode.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = ScrollbarDirection.BottomToTop;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = bar;
        Loop.Step(1f / 60);
        return (scroll, content, bar);
    }

    [Fact]
    public void Normalised_positions_move_the_content_and_the_scroll_bar_follows_and_steers()
    {
        var (scroll, content, bar) = View();
        scroll.VerticalNormalizedPosition = 0.25f;
        // Position 1 is the top and 0 the bottom, so 0.25 means (1 - 0.25) × 800 = 600.
        Assert.Equal(600, content.AnchoredPosition.y, 2);      // three quarters of the way down
        Loop.Step(1f / 60);
        Assert.Equal(0.25f, bar.Value, 3);
        Assert.Equal(0.2f, bar.Size, 3);                        // 200 of 1000 visible
        bar.Value = 1;
        // The bar steers the content at once; no frame is run between the two lines.
        Assert.Equal(0, content.AnchoredPosition.y, 2);
    }

    [Fact]
    public void The_bar_s_handle_is_dragged_from_where_it_was_taken_and_a_press_beside_it_jumps()
    {
        // The bar is 200 high, centred at (750, 360); its handle, 40 high, travels over 160.
        var (_, _, bar) = View();
        bar.SceneObject.AddComponent<Image>();    // what the pointer hits
        bar.HandleRect!.SceneObject.AddComponent<Image>();
        bar.Value = 0;
        Loop.Step(1f / 60);                       // the handle lies at 260 to 300
        Down(750, 290);                           // on the handle, 10 above its middle: nothing moves yet
        Assert.Equal(0, bar.Value, 3);
        // The grab point is kept: 370 - 290 = 80 of the 160 units of travel gives 0.5.
        MoveTo(750, 370);                         // 80 up: the handle follows the pointer, half way
        Assert.Equal(0.5f, bar.Value, 3);
        Up(750, 370);

        // The handle's middle can reach 440 at most, so a press at 450 is clamped to the value 1.
        Down(750, 450);                           // above the handle: the handle's middle jumps there
        Assert.Equal(1, bar.Value, 3);
        Up(750, 450);
    }

    [Fact]
    public void A_flick_coasts_after_the_release_and_slows_to_a_stop()
    {
        var (scroll, content, _) = View();
        Down(640, 300);
        // Five frames at 20 pixels each give the content a speed to keep after the release.
        for (int i = 1; i <= 5; i++) MoveTo(640, 300 + i * 20);
        Up(640, 400);
        float atRelease = content.AnchoredPosition.y;
        Loop.Step(10, 1f / 60);
        float later = content.AnchoredPosition.y;
        Assert.True(later > atRelease + 10, $"the content should coast on: {atRelease} -> {later}");
        Loop.StepSeconds(5);
        // The velocity must end at exactly zero, not merely become small, and the content must
        // stay within its 800 units.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.y, later, 800);
    }

    [Fact]
    public void Dragging_past_the_top_stretches_less_and_springs_back_on_release()
    {
        var (_, content, _) = View();
        Down(640, 400);
        MoveTo(640, 350);
        // The pointer is now below the view's lower edge at 260, yet the drag goes on. Without
        // resistance the content would stand at -150; the range demands less than that, but some
        // stretch.
        MoveTo(640, 250);      // 150 down: past the top edge
        float stretched = content.AnchoredPosition.y;
        Assert.InRange(stretched, -149, -1);
        Up(640, 250);
        Loop.StepSeconds(1);
        Assert.Equal(0, content.AnchoredPosition.y, 1);
    }
}
