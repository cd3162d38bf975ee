// The UI helpers scripts reach as UIEvent: value-change hookups, layout and scroll setters with their exact
// failure lines, the button flag and children found by number.
using Engine;
using Engine.UI;
using Host.Tests.LuaHost;
using LuaBinding;
using LuaFramework;
using static Host.Tests.LuaHost.LuaHostFixture;

namespace Host.Tests.UiKit;

/// <summary>
/// Drives the UIEvent helpers mostly from Lua, with scene nodes handed over as globals, and the
/// layout setters once directly from C#. Each test builds bare nodes with Node, makes the call,
/// then checks the component's state, the lines captured in Log or the LuaException that comes out.
/// The base class starts a fresh engine and log capture for each test, while the Lua state is a
/// static of the host fixture, so globals stay set until a test or Dispose clears them.
/// </summary>
[Collection(LuaHostCollection.Name)]
public class UIEventTests : UiKitTest
{
    /// <summary>
    /// The base constructor has already started the engine and the log capture when this body runs.
    /// Manager is read only for the effect of its getter, as the value is discarded.
    /// </summary>
    public UIEventTests() => _ = Manager;

    /// <summary>
    /// Clears the two globals that tests leave behind, so that no node of this test's engine stays
    /// reachable from Lua. The hookup test clears its four other globals in its own chunk.
    /// </summary>
    public override void Dispose()
    {
        Lua.DoString("seen = nil node = nil");
        base.Dispose();
    }

    /// <summary>
    /// The cast on return depends on the object being created with rectNode: true. Without a parent
    /// the node stays a root.
    /// </summary>
    private static RectNode Node(string name, PlacementNode? parent = null)
    {
        var obj = new SceneObject(name, rectNode: true);
        if (parent != null) obj.Node.SetParent(parent, false);
        return (RectNode)obj.Node;
    }

    [Fact]
    public void Value_change_hookups_pass_each_new_value_and_add_rather_than_replace()
    {
        var toggle = Node("toggle").SceneObject.AddComponent<Toggle>();
        var bar = Node("bar").SceneObject.AddComponent<Scrollbar>();
        var slider = Node("slider").SceneObject.AddComponent<Slider>();
        var field = Node("field").SceneObject.AddComponent<InputField>();
        Lua["toggle"] = toggle.Node;
        Lua["bar"] = bar.Node;
        Lua["slider"] = slider.Node;
        Lua["field"] = field.Node;
        Lua.DoString("""
            seen = {}
            local function rec(v) table.insert(seen, tostring(v)) end
            UIEvent.AddToggleValueChange(toggle, rec)
            UIEvent.AddScrollBarOnValueChange(bar, rec)
            UIEvent.AddSliderOnValueChange(slider, rec)
            UIEvent.AddSliderOnValueChange(slider, rec)
            UIEvent.AddInputFieldOnValueChange(field, rec)
            UIEvent.AddSliderOnValueChange(field, rec)    -- no slider there: nothing added, nothing logged
            toggle = nil bar = nil slider = nil field = nil
            """);
        // Flipping the toggle changes its value whatever its default is. The slider carries two
        // hookups, so its single change is recorded twice and five entries are expected from four
        // changes.
        toggle.IsOn = !toggle.IsOn;
        bar.Value = 0.25f;
        slider.Value = 0.5f;
        field.Text = "hi";
        // C# writes a bool as "True" while Lua's tostring gives "true", hence the lower-casing.
        Assert.Equal([toggle.IsOn.ToString().ToLowerInvariant(), "0.25", "0.5", "0.5", "hi"], ((LuaTable)Lua["seen"]!).ToArray());
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Layout_and_scroll_setters_set_their_values()
    {
        var column = Node("column").SceneObject.AddComponent<VerticalLayoutGroup>();
        var row = Node("row").SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The third argument means something different in each setter: here 7 becomes the child
        // alignment LowerCenter, while 30 in the horizontal call becomes the left padding.
        PelmoraFrame_UIEvent.SetVerticalLayoutGroupSpacing(column.Node, 12, 7);
        PelmoraFrame_UIEvent.SetHorizontalLayoutGroupSpacing(row.Node, 4, 30);
        Assert.Equal((12f, TextAnchor.LowerCenter), (column.Spacing, column.ChildAlignment));
        Assert.Equal((4f, 30), (row.Spacing, row.Padding.Left));
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// The second value is compared literally with the start of the logged line, so it must keep
    /// the spelling that is logged, "Hhorizontal" included.
    /// </summary>
    [Theory]
    [InlineData("SetVerticalLayoutGroupSpacing", "function SetVerticalLayoutGroupSpacing is error: ")]
    [InlineData("SetHorizontalLayoutGroupSpacing", "function SetHorizontalLayoutGroupSpacing is error: ")]
    [InlineData("SetScrollRectVerticalNormalizedPosition", "function SetScrollRectVerticalNormalizedPosition is error: ")]
    [InlineData("SetScrollRectHorizontalNormalizedPosition", "function SetScrollRectHhorizontalNormalizedPosition is error: ")]
    public void A_missing_group_or_scroll_view_logs_one_line_that_names_the_function_and_returns(string function, string start)
    {
        Lua["node"] = Node("plain");
        // DoString would throw if the helper raised an error, so reaching the next line shows that
        // the failure was only logged.
        Lua.DoString($"UIEvent.{function}(node, 1, 1)");
        var line = Assert.Single(Log.Lines).Text.TextOf(HostEvents.UiEventFailed);
        Assert.StartsWith(start, line);
        Assert.Contains("'plain' has no", line);
    }

    [Fact]
    public void BtnInteractable_sets_the_flag_and_a_node_without_a_button_is_a_script_error()
    {
        var button = Node("ok").SceneObject.AddComponent<Button>();
        Lua["node"] = button.Node;
        Lua.DoString("UIEvent.BtnInteractable(node, false)");
        Assert.False(button.Interactable);
        Lua["node"] = Node("plain");
        // Unlike the layout and scroll setters, a missing component reaches the script as an error
        // here, not as a log line.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("UIEvent.BtnInteractable(node, false)"));
        Assert.Contains("'plain' has no Button", e.Message);
    }

    [Fact]
    public void GetChildTrans_finds_children_by_number_and_fails_on_a_child_that_is_not_one()
    {
        var list = Node("list");
        foreach (var n in new[] { "0", "1", "2" }) Node(n, list);
        Lua["node"] = list;
        // The children are named after their positions, so number 1 and index 1 are the same node.
        // A number that no child bears gives nil.
        Assert.Equal(true, Eval("return UIEvent.GetChildTrans(node, 1) == node:GetChild(1)"));
        Assert.Equal(true, Eval("return UIEvent.GetChildTrans(node, 5) == nil"));

        // A child named 1 still exists, yet the lookup for 1 must fail: one sibling whose name is
        // not a number is enough.
        Node("footer", list);
        var e = Assert.Throws<LuaException>(() => Lua.DoString("UIEvent.GetChildTrans(node, 1)"));
        Assert.Contains("'footer'", e.Message);
        // The second "1" is made under another parent and then moved in. Index 3 is the footer,
        // renamed to "3" so that the duplicate is the only thing left to complain about.
        Node("1", Node("other")).SetParent(list, false);
        list.GetChild(3).SceneObject.Name = "3";
        e = Assert.Throws<LuaException>(() => Lua.DoString("UIEvent.GetChildTrans(node, 1)"));
        Assert.Contains("two children of 'list' are named 1", e.Message);
    }
}
