using Engine.UI;

namespace Engine.Tests.Presentation;

// What one press leaves behind must not change the next: a control that drags at once, or one that goes away
// while pressed, gives the pointer back whole. Screen 1280 × 720 at canvas scale 1.
public class PointerCaptureTests : PresentationTest
{
    private static Button ClickCounter(PlacementNode parent, string name, Vector2 at, List<string> clicks)
    {
        var node = Box(parent, name, at, new Vector2(120, 60));
        node.SceneObject.AddComponent<Image>();
        var button = node.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    // A slider on the left; on the right a scroll view (it drags after the threshold) with a button inside.
    private (Slider Slider, SceneObject View, List<string> Clicks) SliderAndScrolledButton(RectNode root)
    {
        var sliderNode = Box(root, "slider", new Vector2(-300, 0), new Vector2(280, 32));
        sliderNode.SceneObject.AddComponent<Image>();
        var slider = sliderNode.SceneObject.AddComponent<Slider>();
        slider.MaxValue = 100;
        var view = Box(root, "view", new Vector2(200, 0), new Vector2(300, 300));
        view.SceneObject.AddComponent<Image>();
        var content = Box(view, "content", Vector2.Zero, new Vector2(300, 600));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var clicks = new List<string>();
        ClickCounter(content, "tile", Vector2.Zero, clicks);
        Loop.Step(1f / 60);
        return (slider, view.SceneObject, clicks);
    }

    [Theory]
    [InlineData("press")]
    [InlineData("drag")]
    public void After_a_slider_was_touched_a_held_press_on_a_button_in_a_scroll_view_still_clicks(string touch)
    {
        var (slider, _, clicks) = SliderAndScrolledButton(Canvas());
        Down(250, 360);
        if (touch == "drag") { MoveTo(300, 360); MoveTo(400, 360); }
        Up(touch == "drag" ? 400 : 250, 360);
        Assert.True(slider.Value > 0);

        Down(840, 360);
        MoveTo(841, 360);      // held for a frame, within the drag threshold
        Up(841, 360);
        Assert.Equal(new[] { "tile" }, clicks);
    }

    [Fact]
    public void A_button_hidden_while_pressed_is_not_clicked_by_the_release()
    {
        var root = Canvas();
        var clicks = new List<string>();
        var button = ClickCounter(root, "b", Vector2.Zero, clicks);
        Loop.Step(1f / 60);
        Down(640, 360);
        button.SceneObject.SetActive(false);
        MoveTo(640, 360);
        button.SceneObject.SetActive(true);
        Up(640, 360);
        Assert.Empty(clicks);
        Click(640, 360);
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void A_scroll_view_destroyed_while_dragged_leaves_the_next_press_free()
    {
        var root = Canvas();
        var (_, view, clicks) = SliderAndScrolledButton(root);
        Down(840, 300);
        MoveTo(840, 340);      // past the threshold: the view drags
        EngineObject.Destroy(view);
        MoveTo(840, 380);
        Up(840, 380);

        ClickCounter(root, "after", new Vector2(200, 0), clicks);
        Loop.Step(1f / 60);
        Down(840, 360);
        MoveTo(841, 360);
        Up(841, 360);
        Assert.Equal(new[] { "after" }, clicks);
    }
}
