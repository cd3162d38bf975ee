/*
 * Checks how pointer and touch input becomes events on canvas graphics, controls and world
 * colliders. A test builds its targets, runs one frame so that they are laid out, then drives the
 * pointer through the base class's helpers or sets touches directly. Results are read from
 * recorders, which keep the order of events and the latest event data, or from listeners on the
 * controls. The tests cover hit order, masks, the line between a click and a drag, and the camera
 * reported with a press.
 */
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.Presentation;

// Screen 1280 × 720 at canvas scale 1: a node at anchored position (x, y) is centred on screen
// point (640 + x, 360 + y).
public class EventSystemTests : PresentationTest
{
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Overwritten by each event, so data of a given event has to be checked before the next
        /// one arrives.
        /// </summary>
        public PointerEventData? Last;
        private void Note(string e, PointerEventData d) { Events.Add(e); Last = d; }
        public void OnPointerDown(PointerEventData d) => Note("down", d);
        public void OnPointerUp(PointerEventData d) => Note("up", d);
        public void OnPointerClick(PointerEventData d) => Note("click", d);
        public void OnPointerEnter(PointerEventData d) => Note("enter", d);
        public void OnPointerExit(PointerEventData d) => Note("exit", d);
        public void OnBeginDrag(PointerEventData d) => Note("begin", d);
        public void OnDrag(PointerEventData d) => Note("drag", d);
        public void OnEndDrag(PointerEventData d) => Note("end", d);
    }

    /// <summary>
    /// The image gives the node a surface that the pointer can hit; the recorder on the same object
    /// then receives the events.
    /// </summary>
    private (Image Image, Recorder Recorder) Target(PlacementNode parent, string name, Vector2 at, Vector2 size)
    {
        var node = Box(parent, name, at, size);
        return (node.SceneObject.AddComponent<Image>(), node.SceneObject.AddComponent<Recorder>());
    }

    [Fact]
    public void A_click_goes_down_up_click_with_positions_and_the_press_camera()
    {
        var root = Canvas();
        var (_, rec) = Target(root, "a", Vector2.Zero, new Vector2(100, 100));
        Loop.Step(1f / 60);
        MoveTo(640, 360);
        // Still inside the square, which spans 590 to 690 across, so there is no second enter. The
        // press position must be this point and not the one where the pointer came in.
        Click(645, 362);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, rec.Events);
        Assert.Equal(new Vector2(645, 362), rec.Last!.PressPosition);
        Assert.Null(rec.Last.PressEventCamera);                        // screen-overlay canvas
        Assert.False(rec.Last.Dragging);
        MoveTo(900, 100);
        Assert.Equal("exit", rec.Events[^1]);
    }

    [Fact]
    public void A_release_after_a_drag_is_not_a_click_and_drag_events_carry_the_deltas()
    {
        var root = Canvas();
        var (_, rec) = Target(root, "a", Vector2.Zero, new Vector2(300, 300));
        Loop.Step(1f / 60);
        Down(640, 360);
        MoveTo(645, 360);        // under the threshold: no drag yet
        MoveTo(665, 370);
        Assert.True(rec.Last!.Dragging);
        // Measured from the previous pointer position (645, 360), not from the press, which would
        // give (25, 10).
        Assert.Equal(new Vector2(20, 10), rec.Last.Delta);
        Up(665, 370);
        // Begin and the first drag both come from the move that passes the threshold. After the
        // release comes end, with no click.
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "up", "end" }, rec.Events.ToArray());
    }

    [Fact]
    public void Buttons_click_only_while_interactable_and_enabled()
    {
        var root = Canvas();
        var node = Box(root, "b", Vector2.Zero, new Vector2(100, 50));
        node.SceneObject.AddComponent<Image>();
        var button = node.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Loop.Step(1f / 60);

        Click(640, 360);
        button.Interactable = false;
        Click(640, 360);
        // Restored so that the third click tests the disabled state alone; only the first of the
        // three may count.
        button.Interactable = true;
        button.Enabled = false;
        Click(640, 360);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_graphic_in_draw_order_takes_the_hit_unless_it_is_not_a_raycast_target()
    {
        var root = Canvas();
        var (_, under) = Target(root, "under", Vector2.Zero, new Vector2(200, 200));
        var (overImage, over) = Target(root, "over", Vector2.Zero, new Vector2(100, 100));
        // Centred at screen x 720 and 30 wide, so it covers 705 to 735. That is inside under,
        // which spans 540 to 740, and clear of over, which ends at 690.
        var (_, child) = Target(under.Node, "child", new Vector2(80, 0), new Vector2(30, 30));
        Loop.Step(1f / 60);

        Click(640, 360);     // over is the later sibling
        Click(720, 360);     // only under and its child are there; the child draws after its parent
        overImage.RaycastTarget = false;
        Click(640, 360);
        Assert.Single(over.Events, e => e == "click");
        Assert.Single(child.Events, e => e == "click");
        // The click on the child must not be passed on to its parent as well, though the parent
        // also handles clicks.
        Assert.Single(under.Events, e => e == "click");   // only the third, through the non-target
        Assert.Equal("click", under.Events[^1]);
    }

    [Fact]
    public void A_mask_hides_what_lies_outside_it_from_hit_tests()
    {
        var root = Canvas();
        var view = Box(root, "view", Vector2.Zero, new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask2D>();
        // The view covers y 310 to 410 and the row 410 to 510. The click at 460 is inside the
        // row's own rectangle, so only the mask can keep it out.
        var (_, row) = Target(view, "row", new Vector2(0, 100), new Vector2(100, 100));   // entirely above the view
        Loop.Step(1f / 60);
        Click(640, 460);
        Assert.DoesNotContain("click", row.Events);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_a_scroll_view_scrolls_and_does_not_click()
    {
        var root = Canvas();
        var view = Box(root, "view", Vector2.Zero, new Vector2(200, 200));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        var content = Box(view, "content", Vector2.Zero, new Vector2(200, 1000));
        // Anchored and pivoted at the top, so an anchored y of 0 is the start of the list and
        // scrolling down raises y.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1); content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var buttonNode = Box(content, "button", new Vector2(0, -100), new Vector2(200, 50));
        buttonNode.AnchorMin = buttonNode.AnchorMax = new Vector2(0.5f, 1);
        buttonNode.SceneObject.AddComponent<Image>();
        int clicks = 0;
        buttonNode.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // With no inertia the content stops where the release leaves it, so its final position can
        // be checked exactly.
        scroll.Inertia = false;
        Loop.Step(1f / 60);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

        float y = 360 + 100 - 100;     // the button's centre
        Down(640, y);
        MoveTo(640, y + 30);
        // The pointer ends at y 560, above the view's top edge at 460; the drag has to go on
        // outside the view.
        MoveTo(640, y + 200);
        Up(640, y + 200);
        Assert.Equal(0, clicks);
        Assert.Equal(200, content.AnchoredPosition.y, 1);
        // Content of 1000 in a view of 200 leaves 800 to scroll, so 200 gives 0.75, where 1 is the
        // top.
        Assert.Equal(1 - 200f / 800, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_a_slider_follows_the_pointer()
    {
        var root = Canvas();
        var group = root.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            // The toggles are centred at screen x 440, 540 and 640, all at y 560.
            var n = Box(root, $"t{i}", new Vector2(-200 + i * 100, 200), new Vector2(80, 40));
            n.SceneObject.AddComponent<Image>();
            var t = n.SceneObject.AddComponent<Toggle>();
            t.Group = group;
            t.IsOn = i == 0;
            toggles.Add(t);
        }
        var track = Box(root, "slider", new Vector2(0, -100), new Vector2(200, 20));
        track.SceneObject.AddComponent<Image>();
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.MaxValue = 10;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        Loop.Step(1f / 60);

        Click(640 - 100, 560);            // the second toggle
        Click(640 - 100, 560);            // clicking the one that is on cannot switch the group off
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));

        Down(640 - 50, 260);              // a quarter along the track
        MoveTo(640 + 100, 260);           // dragging past the end clamps
        Up(640 + 100, 260);
        // The track runs from 540 to 740, so a press at 590 gives 50 / 200 of 10 = 2.5, and 740
        // gives 10. The release at the same point must not report a further change.
        Assert.Equal(new[] { 2.5f, 10f }, seen);
    }

    [Fact]
    public void World_colliders_get_pointer_events_through_the_camera_current_at_the_press()
    {
        // The scene has no canvas, so hits can only come from colliders seen through the camera.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;                              // 100 pixels per unit on a 720-pixel screen
        cam.Node.Position = new Vector3(0, 0, -10);
        var piece = new SceneObject("piece");
        piece.Node.Position = new Vector3(2, 1, 0);
        piece.AddComponent<Physics.BoxCollider2D>();
        var rec = piece.AddComponent<Recorder>();
        Loop.Step(1f / 60);
        // The piece at (2, 1) lies 200 pixels right of the screen's centre and 100 above it.
        Click(640 + 200, 360 + 100);
        Assert.Equal("click", rec.Events[^1]);
        Assert.Same(cam, rec.Last!.PressEventCamera);
        // The centre shows the world's origin, which the piece does not cover, so the click count
        // must stay at one.
        Click(640, 360);
        Assert.Single(rec.Events, e => e == "click");
    }

    [Fact]
    public void A_touch_that_begins_and_ends_on_a_button_clicks_it()
    {
        var root = Canvas();
        var node = Box(root, "b", Vector2.Zero, new Vector2(100, 50));
        node.SceneObject.AddComponent<Image>();
        int clicks = 0;
        node.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        Loop.Step(1f / 60);
        var at = new Vector2(640, 360);
        // The finger id has to stay the same in both frames, as it ties the end of the touch to
        // its beginning.
        InputState.SetTouches(new[] { new Touch { FingerId = 3, Position = at, Phase = TouchPhase.Began } });
        Loop.Step(1f / 60);
        InputState.SetTouches(new[] { new Touch { FingerId = 3, Position = at, Phase = TouchPhase.Ended } });
        Loop.Step(1f / 60);
        // Removes the finger and runs one more frame, so a second click from the finished touch
        // would be counted.
        InputState.SetTouches(Array.Empty<Touch>());
        Loop.Step(1f / 60);
        Assert.Equal(1, clicks);
    }
}
