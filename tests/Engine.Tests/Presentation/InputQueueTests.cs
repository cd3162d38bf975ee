/*
 * Queues several device events between two frames and checks what the controls and a script make
 * of them in the next one. A test builds its nodes, hands events to the backend through Queue, and
 * then calls Loop.Step, which is when they take effect. Clicks are collected in a list by the
 * buttons' listeners. Where the frame's raw input matters, a FrameProbe copies InputState during
 * its Update, so that the test can examine it after the step has ended.
 */
using Engine.UI;

namespace Engine.Tests.Presentation;

// Events a device queued between two frames, as the window's backend queues them: all of them reach the
// frame, in order, however quickly a button or key went down and up again. Screen 1280 × 720 at canvas
// scale 1; the engine counts y upwards from the bottom.
public class InputQueueTests : PresentationTest
{
    /// <summary>
    /// The pointer position for events aimed at the middle of the screen, which is where Box puts a
    /// node at position zero.
    /// </summary>
    private static readonly Vector2 s_centre = new(640, 360);

    /// <summary>
    /// Builds two 120-wide buttons centred 200 left and right of 640: the left covers x 380 to 500,
    /// the right 780 to 900. The returned list is live, so later clicks appear in it in the order
    /// they fire.
    /// </summary>
    private List<string> TwoButtons()
    {
        var root = Canvas();
        var clicks = new List<string>();
        foreach (var (name, x) in new[] { ("left", -200f), ("right", 200f) })
        {
            var node = Box(root, name, new Vector2(x, 0), new Vector2(120, 60));
            node.SceneObject.AddComponent<Image>();
            node.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
        }
        // One frame passes before any input, so the buttons have been through the loop when the
        // first press arrives.
        Loop.Step(1f / 60);
        return clicks;
    }

    /// <summary>
    /// Runs no frame itself: events from one or more calls gather until the next Loop.Step and then
    /// share that frame.
    /// </summary>
    private void Queue(params InputEvent[] events)
    {
        foreach (var e in events) Backend.Input.Enqueue(e);
    }

    /// <summary>
    /// These two only build an event. The inherited Down and Up, which take two floats, set
    /// InputState directly and run a frame each.
    /// </summary>
    private static InputEvent Down(Vector2 at) => InputEvent.Down(KeyCode.Mouse0, at);
    private static InputEvent Up(Vector2 at) => InputEvent.Up(KeyCode.Mouse0, at);

    /// <summary>
    /// Each row holds a description, the events of one frame and the button names expected in click
    /// order. The points 440 and 840 are the button centres; in the last row press and release hit
    /// different buttons, so neither clicks.
    /// </summary>
    public static TheoryData<string, InputEvent[], string[]> Taps => new()
    {
        { "a tap within one frame", [Down(new(440, 360)), Up(new(440, 360))], ["left"] },
        { "two taps within one frame", [Down(new(440, 360)), Up(new(440, 360)), Down(new(440, 360)), Up(new(440, 360))], ["left", "left"] },
        { "taps on two buttons within one frame", [Down(new(440, 360)), Up(new(440, 360)), Down(new(840, 360)), Up(new(840, 360))], ["left", "right"] },
        { "a press on one button released on the other", [Down(new(440, 360)), Up(new(840, 360))], [] },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Every_press_and_release_queued_before_a_frame_reaches_the_buttons_where_it_happened(string what, InputEvent[] events, string[] clicked)
    {
        var clicks = TwoButtons();
        Queue(events);
        Loop.Step(1f / 60);
        // Compares order and repeats too: two taps on one button must give "left" twice.
        Assert.True(clicked.SequenceEqual(clicks), $"{what}: clicked {string.Join(", ", clicks)}");
        // The button ends the frame released, even though it also went down within it.
        Assert.False(InputState.GetMouseButton(0));
    }

    [Fact]
    public void A_key_tapped_within_one_frame_is_down_and_up_in_it_and_its_events_keep_their_order()
    {
        // Each flag starts at the value that would fail the assertion, so a probe that never ran
        // cannot pass.
        bool down = false, up = false, held = true;
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        probe.Seen = () => { down = InputState.GetKeyDown(KeyCode.Escape); up = InputState.GetKeyUp(KeyCode.Escape); held = InputState.GetKey(KeyCode.Escape); };
        // Text is placed on both sides of the key, so grouping events by kind would break the
        // expected order.
        Queue(InputEvent.Typed("a"), InputEvent.Down(KeyCode.Escape, s_centre), InputEvent.Up(KeyCode.Escape, s_centre), InputEvent.Typed("b"),
            InputEvent.Scroll(new Vector2(0, 1), s_centre), InputEvent.Scroll(new Vector2(0, 1), s_centre));
        Loop.Step(1f / 60);
        Assert.True(down && up && !held, $"down {down}, up {up}, held {held}");
        Assert.Equal(new[] { InputEventKind.Text, InputEventKind.KeyDown, InputEventKind.KeyUp, InputEventKind.Text, InputEventKind.Wheel, InputEventKind.Wheel },
            probe.Events.Select(e => e.Kind));
        // The two wheel events stay separate in the list, but their deltas are summed: (0, 1)
        // twice gives (0, 2).
        Assert.Equal(new Vector2(0, 2), probe.Scroll);
        Assert.Equal("ab", probe.Typed);

        // A frame with nothing queued: the probe overwrites its flags, showing that the down and
        // up edges last a single frame.
        Loop.Step(1f / 60);
        Assert.Empty(probe.Events);
        Assert.False(down || up);
    }

    [Fact]
    public void A_button_held_across_frames_goes_down_once_and_up_once()
    {
        var clicks = TwoButtons();
        var frames = new List<string>();
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        // One entry per frame: went down, is held, went up.
        probe.Seen = () => frames.Add($"{InputState.GetMouseButtonDown(0)} {InputState.GetMouseButton(0)} {InputState.GetMouseButtonUp(0)}");
        Queue(Down(new(440, 360)));
        Loop.Step(1f / 60);
        // No events here, so the button stays held without a second down edge.
        Loop.Step(1f / 60);
        Queue(Up(new(440, 360)));
        Loop.Step(1f / 60);
        Assert.Equal(new[] { "True True False", "False True False", "False False True" }, frames);
        Assert.Equal(new[] { "left" }, clicks);
    }

    [Fact]
    public void A_slider_dragged_within_one_frame_ends_where_the_release_was()
    {
        var root = Canvas();
        var node = Box(root, "slider", Vector2.Zero, new Vector2(200, 30));
        node.SceneObject.AddComponent<Image>();
        var slider = node.SceneObject.AddComponent<Slider>();
        slider.MaxValue = 100;
        Loop.Step(1f / 60);
        // The slider spans x 540 to 740, so the release at 690 lies 150 / 200 along it, giving 75
        // of 100.
        Queue(Down(new(560, 360)), Up(new(690, 360)));      // from a tenth of the way to three quarters
        Loop.Step(1f / 60);
        Assert.Equal(75, slider.Value, 0);
    }

    [Fact]
    public void An_input_field_takes_a_frame_s_typing_and_editing_keys_in_the_order_they_came()
    {
        var field = InputFieldAt(Canvas(), new Vector2(300, 40));
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        Loop.Step(1f / 60);
        // The click gives the field focus. Then "ab" loses its b, "c" makes "ac", Home and ">"
        // make ">ac", and Return ends the edit, so "lost" is dropped.
        Queue(Down(s_centre), Up(s_centre), InputEvent.Typed("ab"),
            InputEvent.Down(KeyCode.Backspace, s_centre), InputEvent.Up(KeyCode.Backspace, s_centre), InputEvent.Typed("c"),
            InputEvent.Down(KeyCode.Home, s_centre), InputEvent.Up(KeyCode.Home, s_centre), InputEvent.Typed(">"),
            InputEvent.Down(KeyCode.Return, s_centre), InputEvent.Typed("lost"));
        Loop.Step(1f / 60);
        Assert.Equal(">ac", field.Text);
        Assert.Equal(new[] { ">ac" }, ends);
    }

    // Records what a script's Update sees of the frame's input.
    private sealed class FrameProbe : Behaviour
    {
        /// <summary>
        /// Called first in Update, for state that must be read while the frame runs; null when a
        /// test needs only the copies below.
        /// </summary>
        public Action? Seen;
        public List<InputEvent> Events = new();
        public Vector2 Scroll;
        public string Typed = "";

        protected override void Update()
        {
            Seen?.Invoke();
            // Copied into a new list, so the test still holds this frame's events after the step.
            Events = InputState.Events.ToList();
            Scroll = InputState.MouseScrollDelta;
            Typed = InputState.TypedText;
        }
    }
}
