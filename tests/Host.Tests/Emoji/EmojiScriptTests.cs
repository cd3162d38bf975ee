// Emoji text from scripts: the class under its own name, its table and atlas, and the filter on a field.
using Engine;
using Host.Tests.LuaHost;
using static Host.Tests.LuaHost.LuaHostFixture;

namespace Host.Tests.Emoji;

/// <summary>
/// Runs one Lua script that builds an emoji text and a filtered input field, then checks the
/// resulting components from C#. The two sides meet in the global Lua table emojiTest: the test
/// stores the canvas and the table asset there first, the script adds its components, and the
/// global is cleared at the end because the Lua state comes from a shared fixture.
/// </summary>
[Collection(LuaHostCollection.Name)]
public class EmojiScriptTests : IDisposable
{
    public void Dispose() => EngineLog.EchoToStandardError = true;

    [Fact]
    public void A_script_builds_an_emoji_text_and_a_filtered_field()
    {
        // The value is discarded; the read is there for its effect, ahead of the first use of Lua.
        _ = Manager;
        EmojiFixture.StartEngine();
        Lua.DoString("emojiTest = {}");
        Lua["emojiTest.canvas"] = EmojiFixture.Canvas();
        Lua["emojiTest.table"] = new TextAsset(EmojiTextTests.Table);
        Lua.DoString("""
            local t = emojiTest
            local obj = Engine.SceneObject.New("line", true)
            obj.Node:SetParent(t.canvas, false)
            t.line = obj:AddComponent(EmojiText)
            t.line.FontSize = 20
            t.line.Content = "ab[ab]cd"
            t.line.Emoji = t.table
            t.line.EmojiAtlas = Engine.Texture.New(8, 8)
            t.sameTable = t.line.Emoji == t.table

            local fieldObj = Engine.SceneObject.New("field", true)
            fieldObj.Node:SetParent(t.canvas, false)
            t.field = fieldObj:AddComponent(Engine.UI.InputField)
            local shown = Engine.SceneObject.New("Text", true)
            shown.Node:SetParent(fieldObj.Node, false)
            t.shown = shown:AddComponent(EmojiText)
            fieldObj:AddComponent(EmojiFilter).input = t.field
            t.field.Text = "[ab]!"
            """, "emoji test");
        Assert.Equal(true, Lua["emojiTest.sameTable"]);
        // The script set the field's text after giving the filter its input, so the filter carried
        // it to the child "Text".
        Assert.Equal("[ab]!", ((EmojiText)Lua["emojiTest.shown"]!).Content);
        var line = (EmojiText)Lua["emojiTest.line"]!;
        line.Rebuild();
        // Four vertices make a quad: the eight characters of "ab[ab]cd" give five, as the four of
        // the code become one.
        Assert.Equal(5, line.Mesh.Length / 4);   // a, b, the emoji, c, d
        Assert.NotNull(line.Material);
        Lua.DoString("emojiTest = nil");
    }
}
