/*
 * Types into a focused field too narrow for its text, then checks the horizontal scroll, the
 * caret's place and the drawn glyphs. Field builds and focuses the control; the tests then change
 * InputState and run a frame before looking at the result. AssertCaretInside compares world
 * rectangles, while AssertDrawnInside works in the text's own local units.
 */
using Engine.UI;

namespace Engine.Tests.Presentation;

// A single-line input field with more text than it can show: one line, scrolled so the caret stays in view,
// the caret inside the field. Screen 1280 × 720 at canvas scale 1; the field is 200 × 40 at the centre.
public class SingleLineFieldTests : PresentationTest
{
    /// <summary>
    /// The click comes after a first frame and lands at the field's centre; without focus the typed
    /// text would have nowhere to go.
    /// </summary>
    private (InputField Field, Text Text) Field()
    {
        var field = InputFieldAt(Canvas(), new Vector2(200, 40));
        var text = field.TextComponent!;
        text.FontSize = 20;
        Loop.Step(1f / 60);
        Click(640, 360);
        Assert.True(field.IsFocused);
        return (field, text);
    }

    /// <summary>
    /// Takes the minimum and maximum over the corners, so their order does not matter.
    /// </summary>
    private static (float Left, float Right, float Bottom, float Top) Extent(RectNode node)
    {
        var c = node.GetWorldCorners();
        return (c.Min(p => p.x), c.Max(p => p.x), c.Min(p => p.y), c.Max(p => p.y));
    }

    private void AssertCaretInside(InputField field, Text text, string when)
    {
        // The caret is a child of the text node, looked up by name; it must exist by now, which
        // needs a focused field.
        var caret = (RectNode)text.Node.Find("Caret")!;
        var (l, r, b, t) = Extent(caret);
        var (fl, fr, fb, ft) = Extent((RectNode)field.Node);
        Assert.True(l >= fl && r <= fr && b >= fb && t <= ft, $"{when}: the caret ({l}..{r}, {b}..{t}) is outside the field ({fl}..{fr}, {fb}..{ft})");
    }

    // The text's own drawn quads, in its local units: all within its rectangle.
    private static void AssertDrawnInside(Text text, string when)
    {
        // Rebuilt first, so that the vertices read below belong to the text's present state.
        text.Rebuild();
        var r = text.RectNode.Rect;
        foreach (var v in text.Mesh.ToArray())
            Assert.True(v.position.x >= r.x - 0.5f && v.position.x <= r.x + r.width + 0.5f, $"{when}: a glyph at x {v.position.x} is outside {r.x}..{r.x + r.width}");
        // Without this an empty mesh would pass, since the loop would have nothing to check.
        Assert.True(text.Mesh.Length > 0, $"{when}: nothing is drawn");
    }

    [Fact]
    public void Text_longer_than_the_field_stays_on_one_line_and_scrolls_to_keep_the_caret_in_view()
    {
        var (field, text) = Field();
        InputState.AddTypedText("the quick brown fox jumps over the lazy dog");
        Loop.Step(1f / 60);
        Assert.Single(text.CachedTextGenerator.Lines);
        Assert.True(text.HorizontalScroll > 0, "the end of the line should be scrolled into view");
        AssertCaretInside(field, text, "at the end");
        AssertDrawnInside(text, "at the end");

        InputState.Press(KeyCode.Home);
        Loop.Step(1f / 60);
        // Released only after the step, so the frame sees the key down; the release itself is left
        // for the next frame.
        InputState.Release(KeyCode.Home);
        Assert.Equal(0, text.HorizontalScroll);
        AssertCaretInside(field, text, "at the start");
        AssertDrawnInside(text, "at the start");

        InputState.Press(KeyCode.End);
        Loop.Step(1f / 60);
        InputState.Release(KeyCode.End);
        AssertCaretInside(field, text, "back at the end");
    }

    [Fact]
    public void Deleting_scrolls_back_so_no_room_is_left_after_the_end_and_an_empty_field_is_not_scrolled()
    {
        var (field, text) = Field();
        InputState.AddTypedText("the quick brown fox jumps over the lazy dog");
        Loop.Step(1f / 60);
        // The scroll may be null, which counts as zero here.
        float scrolled = text.HorizontalScroll ?? 0;
        // A press, a frame and a release each time make ten separate deletions, taking the text
        // from 43 characters to 33.
        for (int i = 0; i < 10; i++)
        {
            InputState.Press(KeyCode.Backspace);
            Loop.Step(1f / 60);
            InputState.Release(KeyCode.Backspace);
        }
        // The scroll must shrink by at least one unit; an unchanged offset would leave a gap after
        // the shorter text.
        Assert.InRange(text.HorizontalScroll ?? 0, 0, scrolled - 1);
        AssertCaretInside(field, text, "after deleting");
        // Set from code rather than by keys, so the scroll must also follow a direct change of
        // text.
        field.Text = "";
        Loop.Step(1f / 60);
        Assert.Equal(0, text.HorizontalScroll);
    }

    [Fact]
    public void A_press_on_scrolled_text_puts_the_caret_at_the_character_under_it()
    {
        var (field, text) = Field();
        InputState.AddTypedText("the quick brown fox jumps over the lazy dog");
        Loop.Step(1f / 60);
        Click(545, 360);       // near the field's left edge (540)
        // Five units from the left edge an unscrolled line would give an index near 0, so at least
        // 10 shows that the scroll is counted. The upper bound, 38 of 43, shows that the caret
        // left the end.
        Assert.InRange(field.CaretPosition, 10, field.Text.Length - 5);
        AssertCaretInside(field, text, "after the press");
    }
}
