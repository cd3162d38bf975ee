// The trampoline pool, the fixed registration on nodes and components, and run-time class registration.
using Engine;
using static Host.Tests.LuaHost.LuaHostFixture;

namespace Host.Tests.LuaHost;

/// <summary>
/// These tests cover how C# functions reach Lua through a pool of 100 trampolines, and what scripts
/// can do with the members registered that way. Each TryCatch created joins TryCatch.list and takes
/// a function pointer from TryCatch.funcList while there are any left. The pool tests read those
/// static lists directly, so their results depend on what the process has registered so far. The
/// other tests run short chunks in the shared Lua state against scene nodes and the late-bound
/// StringBuilder, and check the objects or the error text.
/// </summary>
[Collection(LuaHostCollection.Name)]
public class TrampolineTests
{
    [Fact]
    public void Fixed_registration_takes_forty_three_entries_each_on_its_own_trampoline()
    {
        // The list is static and shared by the process, so it is narrowed to the entries of the
        // current state, which stay in the order they were registered.
        var entries = TryCatch.list.Where(e => e.state == Lua).ToList();
        Assert.Equal(("SetActive", typeof(PlacementNode)), (entries[0].name, entries[0].type));
        // Index 42 is the last of the forty-three fixed entries, as index 0 above is the first.
        Assert.Equal(("color", typeof(Component)), (entries[42].name, entries[42].type));
        // The class registered next (StringBuilder, by a script) starts right after.
        Assert.Equal("__call", entries[43].name);
        // The only open host of the process: its entries hold the pool's trampolines in order, from func0.
        for (var n = 0; n < Math.Min(entries.Count, 100); n++) Assert.Equal(TryCatch.funcList[n], entries[n].luaCsFunc);
    }

    [Fact]
    public void A_host_started_again_closes_the_earlier_state_and_its_trampolines_serve_the_new_one()
    {
        // Held before the restart, because the checks below need the old state object to see that
        // it was closed and that its entries are gone.
        var earlier = Lua;
        // The pool used up to its end, as a run of hosts and run-time registrations in one process leaves it.
        while (TryCatch.list.Count < 100) _ = new TryCatch(_ => { }, "filler", true);
        // Opened after the filling loop and before the restart, so it holds only what the restart
        // logs.
        using var log = new Host.Tests.ScriptNet.LogRecorder();

        var host = LuaHostFixture.Restart();

        Assert.Equal(IntPtr.Zero, earlier.L);
        Assert.DoesNotContain(TryCatch.list, e => e.state == earlier);
        Assert.DoesNotContain(log.Entries, e => e.Text.TextOf(LuaFramework.HostEvents.TrampolinesExhausted) != null);
        var entries = TryCatch.list.Where(e => e.state == host.lua).ToList();
        // The expected pointers are counted from the start of funcList: the new host's first entry
        // must have trampoline 0 again, not go on from where the used-up pool ended.
        Assert.Equal(TryCatch.funcList.Take(entries.Count), entries.Select(e => e.luaCsFunc));
        // The last members of the fixed registration, the ones a short pool left out, work.
        var target = new SceneObject("target");
        host.lua!["node"] = target.Node;
        // Setting onClick and onMove from Lua puts the matching components on the node, which is
        // how the test sees that these late entries really run.
        host.lua.DoString("node.onClick = function() end node.onMove = true");
        Assert.NotNull(target.GetComponent<OnClickFunc>());
        Assert.NotNull(target.GetComponent<OnMoveFunc>());
    }

    /// <summary>
    /// A path as first argument picks a child. Without a path, or with an empty one, the call acts
    /// on the node itself.
    /// </summary>
    [Fact]
    public void Node_members_take_an_optional_child_path()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Node.SetParent(parent.Node, false);
        Lua["node"] = parent.Node;
        Lua.DoString("node:Hide('child') node.x = 5 node.y = 6");
        Assert.False(child.ActiveSelf);
        Assert.True(parent.ActiveSelf);
        // Hide('') switches off the parent, yet the child still reports true, since ActiveSelf is
        // an object's own flag and does not follow its parent.
        Lua.DoString("node:Show('child') node:Hide('')");
        Assert.True(child.ActiveSelf);
        Assert.False(parent.ActiveSelf);
        // Two forms in one chunk: a path and a flag act on the child, a lone flag acts on the
        // node.
        Lua.DoString("node:SetActive('child', false) node:SetActive(true)");
        Assert.False(child.ActiveSelf);
        Assert.True(parent.ActiveSelf);
        Assert.Equal(new Vector3(5, 6, 0), parent.Node.LocalPosition);
        // No text component was added to this node, so its text reads as an empty string instead
        // of raising an error.
        Assert.Equal("", Eval("return node.text"));
        Assert.Equal(true, Eval("return node:FindChild('child').activeSelf == false"));
        var e = Assert.Throws<LuaBinding.LuaException>(() => Lua.DoString("node:Hide('no/such/child')"));
        Assert.Contains("no child 'no/such/child'", e.Message);
    }

    [Theory]
    [InlineData("label")]
    [InlineData("emoji")]
    [InlineData("input")]
    public void Node_text_reads_and_writes_whichever_text_component_the_node_carries(string kind)
    {
        var target = new SceneObject("target");
        // Reads the component's own property at each call, so a write made from Lua is checked on
        // the C# side and not only through node.text.
        Func<string> now;
        if (kind == "input")
        {
            var field = target.AddComponent<Engine.UI.InputField>();
            now = () => field.Text;
        }
        else
        {
            Engine.UI.Text label = kind == "emoji" ? target.AddComponent<EmojiText>() : target.AddComponent<Engine.UI.Text>();
            now = () => label.Content;
        }
        Lua["node"] = target.Node;
        Lua.DoString("node.text = 'first'");
        Assert.Equal("first", now());
        Assert.Equal("first", Eval("return node.text"));
        Lua.DoString("node:SetText('second')");
        Assert.Equal("second", now());
    }

    /// <summary>
    /// The argument numbers follow each member's own count. In node:SetActive('child', 1) the node
    /// is 1, the path 2 and the flag 3, while Hide reports its path as 1. The last row shows that a
    /// value tagged 'int' must hold a number.
    /// </summary>
    [Theory]
    [InlineData("node:SetActive('child', 1)", "bad argument #3 to 'Engine.PlacementNode.SetActive' (boolean expected, got number)")]
    [InlineData("node.SceneObject:SetActive(1)", "bad argument #2 to 'Engine.SceneObject.SetActive' (boolean expected, got number)")]
    [InlineData("node:Hide('no/such/child')", "bad argument #1 to 'Engine.PlacementNode.Hide' (no child 'no/such/child' under parent)")]
    [InlineData("Cs_System_Text_StringBuilder():Append({'int', 'x'})", "bad argument #2 to 'System.Text.StringBuilder.Append' (number expected, got string)")]
    public void Hand_written_members_fail_like_reflected_ones(string chunk, string expected)
    {
        _ = Manager;
        var parent = new SceneObject("parent");
        new SceneObject("child").Node.SetParent(parent.Node, false);
        Lua["node"] = parent.Node;
        // With "=" in front, Lua uses the rest of the chunk name as it stands, which gives the
        // "t:1: " prefix. The newline in the check below ends the message proper, and more text
        // may follow it.
        var e = Assert.Throws<LuaBinding.LuaException>(() => Lua.DoString(chunk, "=t"));
        Assert.StartsWith("t:1: " + expected + "\n", e.Message);
    }

    /// <summary>
    /// The class is made by calling it or with :New. Written .New('lost'), the string lands in the
    /// place of self and is dropped, so the builder is empty. A table {type, value} picks the
    /// argument's type: {'int', 3.9} is cut to 3, and the codes 72 and 105 become "Hi". A table
    /// with no known tag is passed on as an ordinary object. Numbers come back to C# as doubles.
    /// </summary>
    [Theory]
    [InlineData("return Cs_System_Text_StringBuilder('ab'):Append('c'):ToString()", "abc")]
    [InlineData("return Cs_System_Text_StringBuilder:New('ab'):ToString()", "ab")]
    [InlineData("return Cs_System_Text_StringBuilder.New('lost'):ToString()", "")]
    [InlineData("local sb = Cs_System_Text_StringBuilder('abcd') return sb.Length", 4.0)]
    [InlineData("local sb = Cs_System_Text_StringBuilder() sb.Capacity = 300 return sb.Capacity", 300.0)]
    [InlineData("return Cs_System_Text_StringBuilder(64).Capacity", 64.0)]
    [InlineData("return Cs_System_Text_StringBuilder():Append({'int', 3.9}):ToString()", "3")]
    [InlineData("return Cs_System_Text_StringBuilder():Append({'System.Char[]', {72, 105}}):ToString()", "Hi")]
    [InlineData("return Cs_System_Text_StringBuilder():Append({'not a tag', 1}):ToString():sub(1, 5)", "table")]
    [InlineData("return tostring(Cs_System_Text_StringBuilder('x'))", "System.Text.StringBuilder")]
    [InlineData("return Cs_System_Buffer.GetByte({'System.Byte[]', {7, 8, 9}}, 2)", 9.0)]
    public void Registered_core_class_is_late_bound(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void No_fitting_overload_is_an_argument_error()
    {
        _ = Manager;
        var e = Assert.Throws<LuaBinding.LuaException>(() => Lua.DoString("Cs_System_Text_StringBuilder():Insert()"));
        Assert.Contains("Insert", e.Message);
        // A plain chunk afterwards shows that the failed call left the Lua state usable.
        Assert.Equal(1.0, Eval("return 1"));
    }

    /// <summary>
    /// Underscores in the name become dots, so No_Such_Type is looked up and stored as
    /// No.Such.Type. The null stored under that key marks a name that was tried and not found, and
    /// no Lua global is made for it.
    /// </summary>
    [Fact]
    public void Unknown_class_name_is_ignored_and_remembered()
    {
        _ = Manager;
        PelmoraFrame_ManualWrap.RegisterClass("No_Such_Type");
        Assert.True(PelmoraFrame_ManualWrap.map.ContainsKey("No.Such.Type"));
        Assert.Null(PelmoraFrame_ManualWrap.map["No.Such.Type"]);
        Assert.Equal(true, Eval("return Cs_No_Such_Type == nil"));
    }

    [Fact]
    public void The_hundred_and_first_entry_gets_no_trampoline_and_is_logged()
    {
        _ = Manager;
        using var log = new Host.Tests.ScriptNet.LogRecorder();
        while (TryCatch.list.Count < 100) _ = new TryCatch(_ => { }, "filler", true);
        // Index 99 is the hundredth entry and the last to get a real pointer. The next one is
        // still created, but with a zero pointer and a log entry.
        Assert.NotEqual(IntPtr.Zero, TryCatch.list[99].luaCsFunc);
        var extra = new TryCatch(_ => { }, "extra", true);
        Assert.Equal(IntPtr.Zero, extra.luaCsFunc);
        Assert.True(log.Raised(LuaFramework.HostEvents.TrampolinesExhausted, "TryCatch has no more LuaCSFunction, Please add more！"));
        Assert.Equal(100, TryCatch.funcList.Count);
    }
}
