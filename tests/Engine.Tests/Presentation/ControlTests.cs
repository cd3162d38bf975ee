/*
 * Checks an input field's editing, the timing of cross-fades, and how text drops lines that do not
 * fit its box. Each test builds nodes on a canvas and runs a frame so that they are laid out.
 * Typed text and keys are queued in the input state and take effect in the next frame, so a step
 * has to follow each of them before the result is read.
 */
using Engine.TextLayout;
using Engine.UI;

namespace Engine.Tests.Presentation;

public class ControlTests : PresentationTest
{
    [Fact]
    public void An_input_field_takes_focus_on_press_edits_typed_text_and_ends_on_return()
    {
        var root = Canvas();
        var node = Box(root, "field", Vector2.Zero, new Vector2(300, 40));
        node.SceneObject.AddComponent<Image>();
        var field = node.SceneObject.AddComponent<InputField>();
        field.TextComponent = Box(node, "Text", Vector2.Zero, new Vector2(300, 40)).SceneObject.AddComponent<Text>();
        field.CharacterLimit = 6;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        Loop.Step(1f / 60);

        InputState.AddTypedText("ignored");          // not focused yet
        Loop.Step(1f / 60);
        Click(640, 360);
        Assert.True(field.IsFocused);
        InputState.AddTypedText("Hi 你好😀!");        // the emoji (two characters) no longer fits the limit of 6
        Loop.Step(1f / 60);
        // These are 5 characters; the emoji would make 7. The "!" would fit as the sixth but is
        // missing too, so input after the first character that does not fit is dropped.
        Assert.Equal("Hi 你好", field.Text);
        InputState.Press(KeyCode.Backspace);
        Loop.Step(1f / 60);
        // Released before the next key so that Backspace is not still held in the frame that
        // handles Return.
        InputState.Release(KeyCode.Backspace);
        InputState.Press(KeyCode.Return);
        Loop.Step(1f / 60);
        InputState.Release(KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal("Hi 你", field.Text);
        Assert.Equal("Hi 你", field.TextComponent.Content);
        Assert.Equal(new[] { "Hi 你" }, ends);
        Assert.Equal("Hi 你", changes[^1]);
        // Five characters plus the emoji's two make 7. The emoji goes as a whole; cutting at 6
        // would leave half of a surrogate pair.
        field.Text = "abcde😀";                      // setting is limited the same way
        Assert.Equal("abcde", field.Text);
        Assert.DoesNotContain(changes, c => c.Contains("ignored"));
    }

    [Fact]
    public void Cross_fades_follow_scaled_or_unscaled_time()
    {
        var root = Canvas();
        var scaled = Box(root, "a", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        var unscaled = Box(root, "b", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        EngineTime.TimeScale = 0.5f;
        scaled.CrossFadeAlpha(0, 1, ignoreTimeScale: false);
        // The target's alpha of 0 must have no effect, because useAlpha is false.
        unscaled.CrossFadeColor(new Color(1, 0, 0, 0), 1, ignoreTimeScale: true, useAlpha: false);
        Loop.StepSeconds(0.5f);
        Assert.Equal(0.75f, scaled.CurrentTint.a, 2);           // a quarter of a second of game time
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1), Round(unscaled.CurrentTint));   // half way; alpha left alone
        // Adds one second of game time, 1.25 in total, so the one-second scaled fade is over and
        // must rest at 0.
        Loop.StepSeconds(2f);
        Assert.Equal(0, scaled.CurrentTint.a, 3);
    }

    /// <summary>
    /// In a box 65 high, three lines of size 20 fit at spacing 1 but only two at 1.5. Overflow
    /// keeps all four.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 1.5f, 2)]
    [InlineData(VerticalWrapMode.Overflow, 1.5f, 4)]
    [InlineData(VerticalWrapMode.Truncate, 1f, 3)]
    public void Lines_below_the_box_are_dropped_unless_they_may_overflow(VerticalWrapMode mode, float spacing, int drawnLines)
    {
        var root = Canvas();
        var text = Box(root, "t", Vector2.Zero, new Vector2(100, 65)).SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.LineSpacing = spacing;
        text.VerticalOverflow = mode;
        text.Content = "aa\nbb\ncc\ndd";
        Loop.Step(1f / 60);
        // Each line has two glyphs of four vertices, so two drawn lines give 16.
        Assert.Equal(drawnLines * 2 * 4, text.Mesh.Length);
    }

    /// <summary>
    /// Frame times add up with small float errors, so colours are rounded before an exact
    /// comparison.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.r, 2), MathF.Round(c.g, 2), MathF.Round(c.b, 2), MathF.Round(c.a, 2));
}
