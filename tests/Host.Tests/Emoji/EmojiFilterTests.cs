// The input field's companion: what is typed shows in the field's child "Text" with emoji, and the caret
// stands behind the emoji, not where the code's characters would have been.
using Engine;
using Engine.UI;

namespace Host.Tests.Emoji;

public class EmojiFilterTests : IDisposable
{
    private readonly RectNode _canvas;

    public EmojiFilterTests()
    {
        EmojiFixture.StartEngine();
        _canvas = EmojiFixture.Canvas();
    }

    public void Dispose() => EngineLog.EchoToStandardError = true;

    private InputField Field(string childName, out EmojiText shown)
    {
        var obj = new SceneObject("field", rectNode: true);
        obj.Node.SetParent(_canvas, false);
        ((RectNode)obj.Node).SizeDelta = new Vector2(400, 40);
        var field = obj.AddComponent<InputField>();
        shown = EmojiFixture.Text(obj.Node, "", 400);
        shown.SceneObject.Name = childName;
        shown.Emoji = new TextAsset(EmojiTextTests.Table);
        return field;
    }

    [Fact]
    public void Every_change_of_the_field_shows_in_its_child_text_with_emoji()
    {
        var field = Field("Text", out var shown);
        field.SetTextWithoutNotify("hi");
        var filter = field.SceneObject.AddComponent<EmojiFilter>();
        filter.input = field;                 // set after the filter was enabled, as a script does
        Assert.Equal("hi", shown.Content);

        field.Text = "ab[ab]cd";
        shown.Rebuild();
        Assert.Equal("ab[ab]cd", shown.Content);
        Assert.Equal("0 10 [ab]20 35 45", EmojiTextTests.Describe(shown.Mesh));

        filter.Enabled = false;
        field.Text = "later";
        Assert.Equal("ab[ab]cd", shown.Content);
        filter.Enabled = true;                // catches up when enabled again
        Assert.Equal("later", shown.Content);
    }

    [Fact]
    public void Without_a_child_named_Text_nothing_happens()
    {
        var field = Field("Label", out var shown);
        var filter = field.SceneObject.AddComponent<EmojiFilter>();
        filter.input = field;
        field.Text = "[ab]";
        filter.OnInputChange();
        Assert.Equal("", shown.Content);
    }

    [Fact]
    public void The_caret_of_a_field_showing_an_emoji_stands_behind_it()
    {
        new SceneObject("EventSystem").AddComponent<Engine.EventSystems.EventSystem>();   // it drives the focused field
        var field = Field("Text", out var shown);
        field.TextComponent = shown;
        field.SceneObject.AddComponent<EmojiFilter>().input = field;
        field.ActivateInputField();
        field.Text = "ab[ab]";
        field.CaretPosition = 6;
        EngineLoop.Current!.Step(1f / 60);
        var caret = shown.Node.Find("Caret")!;
        Assert.Equal(35 + 1, ((RectNode)caret).AnchoredPosition.x);   // the emoji's right edge, one unit off
    }
}
