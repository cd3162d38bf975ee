// Pointer listeners, touch slots and contact slots driven by real events of the engine: the mouse through the
// event system, contacts through the physics step. Script functions record what reached them in `events`.
using Engine;
using Engine.Physics;
using Engine.UI;
using Host.Tests.LuaHost;
using LuaBinding;
using static Host.Tests.LuaHost.LuaHostFixture;

namespace Host.Tests.UiKit;

/// <summary>
/// Feeds simulated mouse input and physics steps to listener components and compares the exact
/// order of the calls that come out. Most handlers are Lua functions that append text to the global
/// table `events`, which Events reads back as strings. A test builds its boxes, assigns handlers,
/// calls Settle and only then moves, clicks or drags, in screen pixels where (640, 360) hits a box
/// placed at zero. The Lua state is shared between tests, so the constructor creates the recording
/// globals and Dispose removes them.
/// </summary>
[Collection(LuaHostCollection.Name)]
public class ListenerTests : UiKitTest
{
    public ListenerTests()
    {
        // The value is thrown away, so the read matters for what the getter does, and it comes
        // before the first chunk runs.
        _ = Manager;
        // rec returns a handler that adds the name, the object's name and, when the event data has
        // a position, its x: rec('down') on 'tile' at 645 gives 'down:tile:645'. The position is
        // optional, so the handler also works without event data.
        Lua.DoString("""
            events = {}
            function rec(name) return function(node, data)
                local extra = data and data.Position and (':' .. data.Position.x) or ''
                table.insert(events, name .. ':' .. node.SceneObject.Name .. extra)
            end end
            """, "listener test set-up");
    }

    public override void Dispose()
    {
        // Clears the globals before the base class takes its own set-up down, so the shared Lua
        // state does not keep the last box or the recorded events.
        Lua.DoString("events = nil rec = nil it = nil");
        base.Dispose();
    }

    private static string[] Events() => ((LuaTable)Lua["events"]!).ToArray().Cast<string>().ToArray();
    /// <summary>
    /// Puts a new table in place of the old one. Handlers made earlier still work, because they
    /// look up the global `events` when called and do not hold on to the table.
    /// </summary>
    private static void ClearEvents() => Lua.DoString("events = {}");

    [Fact]
    public void Every_listener_hears_its_own_event_with_the_node_and_the_event_data()
    {
        var img = Box(Canvas(), "tile", Vector2.Zero);
        Lua["it"] = img;
        Lua.DoString("""
            it.onClick = rec('click') it.onDown = rec('down') it.onUp = rec('up') it.onExit = rec('exit')
            it.onBeginDrag = rec('begin') it.onDrag = rec('drag') it.onEndDrag = rec('end')
            """);
        Settle();
        MoveTo(640, 360);
        Click(645, 360);
        MoveTo(900, 100);
        // The release is reported before the click. Moving on to the tile adds nothing, as no
        // enter handler is assigned here.
        Assert.Equal(["down:tile:645", "up:tile:645", "click:tile:645", "exit:tile:900"], Events());

        ClearEvents();
        // The first move past the press gives both a begin and a drag at 660, and the release
        // gives the up before the end.
        Drag((640, 360), (660, 360), (680, 370));
        // A release after a drag is not a click.
        Assert.Equal(["down:tile:640", "begin:tile:660", "drag:tile:660", "drag:tile:680", "up:tile:680", "end:tile:680"], Events());
    }

    [Fact]
    public void A_drag_only_listener_makes_its_object_draggable_on_its_own()
    {
        // The boxes sit 200 to either side of the centre, at x = 440 and x = 840. Each has a
        // single drag handler and no onDrag, which must be enough for the drag to start and to
        // finish: 460 is the first move, 870 the release.
        var canvas = Canvas();
        var begin = Box(canvas, "begin", new Vector2(-200, 0));
        var end = Box(canvas, "end", new Vector2(200, 0));
        Lua["b"] = begin;
        Lua["e"] = end;
        Lua.DoString("b.onBeginDrag = rec('begin') e.onEndDrag = rec('end')");
        Settle();
        Drag((440, 360), (460, 360), (470, 360));
        Drag((840, 360), (860, 360), (870, 360));
        Assert.Equal(["begin:begin:460", "end:end:870"], Events());
    }

    /// <summary>
    /// A control on the same object can block the click: being not interactable or being disabled
    /// is enough on its own. An object without a control has no gate, so its click is heard.
    /// </summary>
    [Theory]
    [InlineData("none", true)]
    [InlineData("interactable", true)]
    [InlineData("not interactable", false)]
    [InlineData("disabled", false)]
    public void A_click_passes_the_selectable_gate_only_when_the_control_takes_clicks(string control, bool heard)
    {
        var img = Box(Canvas(), "button", Vector2.Zero);
        if (control != "none")
        {
            var button = img.SceneObject.AddComponent<Button>();
            button.Interactable = control != "not interactable";
            button.Enabled = control != "disabled";
        }
        Lua["it"] = img;
        Lua.DoString("it.onClick = rec('click')");
        Settle();
        Click(640, 360);
        Assert.Equal(heard ? ["click:button:640"] : [], Events());
    }

    [Fact]
    public void Writing_again_replaces_the_function_and_each_object_keeps_a_reference_of_its_own()
    {
        var canvas = Canvas();
        var a = Box(canvas, "a", new Vector2(-200, 0));
        var b = Box(canvas, "b", new Vector2(200, 0));
        Lua["a"] = a;
        Lua["b"] = b;
        Lua.DoString("first = rec('first') second = rec('second')");
        // The first function is assigned through a PointerEventListener and the second directly on
        // the image. Both writes must end in the same OnClickFunc component, or one click would
        // call two functions.
        Lua.DoString("local hub = a.SceneObject:AddComponent(PointerEventListener) hub.onClick = first");
        var replaced = a.SceneObject.GetComponent<OnClickFunc>()!.func!;
        Lua.DoString("a.onClick = second b.onClick = second");
        Assert.Single(a.SceneObject.GetComponents<OnClickFunc>());
        // Replacing a function also releases the reference to the old one, although the Lua global
        // `first` still holds the function itself.
        Assert.False(replaced.IsAlive);

        // Destroying b releases b's reference only: the same function still reaches a.
        var bListener = b.SceneObject.GetComponent<OnClickFunc>()!;
        var bFunction = bListener.func!;
        EngineObject.Destroy(b.SceneObject);
        // Destruction happens with the step, so the listener lets go of its function here and not
        // at the Destroy call.
        Loop.Step(1f / 60);
        Assert.Null(bListener.func);
        Assert.False(bFunction.IsAlive);
        Settle();
        Click(440, 360);
        Assert.Equal(["second:a:440"], Events());
        Lua.DoString("first = nil second = nil");
    }

    [Fact]
    public void OnMove_true_follows_drags_a_function_is_called_after_each_move_and_false_stops_it()
    {
        var img = Box(Canvas(), "piece", Vector2.Zero);
        Lua["it"] = img;
        // With `true` in place of a function the object follows the pointer and no script is
        // called: from (640, 360) to (680, 370) moves it by (40, 10).
        Lua.DoString("it.onMove = true");
        Settle();
        Drag((640, 360), (660, 360), (680, 370));
        Assert.Equal(new Vector2(40, 10), ((RectNode)img.Node).AnchoredPosition);
        Assert.Empty(Events());

        Lua.DoString("it.onMove = function(node, data) table.insert(events, node.x .. ',' .. data.Delta.x) end");
        Drag((680, 370), (700, 370), (710, 370));
        // The function runs after the move, so it already sees the new position: 40 + 20 = 60,
        // then 60 + 10 = 70.
        Assert.Equal(["60,20", "70,10"], Events());

        Lua.DoString("it.onMove = false");
        // Writing false removes the component, which takes a step to happen. The drag after it
        // must leave the object at (70, 10).
        Loop.Step(1f / 60);
        Assert.Null(img.SceneObject.GetComponent<OnMoveFunc>());
        Drag((710, 370), (730, 370));
        Assert.Equal(new Vector2(70, 10), ((RectNode)img.Node).AnchoredPosition);
    }

    [Fact]
    public void A_function_that_raises_is_logged_with_its_traceback_and_the_next_event_still_arrives()
    {
        var img = Box(Canvas(), "broken", Vector2.Zero);
        Lua["it"] = img;
        Lua.DoString("it.onClick = function() table.insert(events, 'called') error('tile handler broke') end", "tiles");
        Settle();
        Click(640, 360);
        // The second click shows that a failing function stays assigned: it is called again, and
        // each failure is logged separately with the component, the object and the traceback.
        Click(640, 360);
        Assert.Equal(["called", "called"], Events());
        var errors = Log.Of(LogType.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("OnClickFunc of 'broken'", e));
        Assert.All(errors, e => Assert.Contains("tile handler broke", e));
        Assert.All(errors, e => Assert.Contains("stack traceback", e));
    }

    [Fact]
    public void Functions_of_a_closed_Lua_state_are_dropped_without_touching_it()
    {
        var canvas = Canvas();
        var listened = Box(canvas, "listened", new Vector2(-200, 0));
        var touched = Box(canvas, "touched", new Vector2(200, 0));
        var other = new LuaState();
        var fn = (LuaFunction)other.DoString("return function() end")[0]!;
        listened.SceneObject.AddComponent<PointerEventListener>().onClick = fn;
        var touch = TouchTriggerUtility.Get(touched.Node);
        touch.onClick = fn.ToDelegate<TouchTriggerUtility.VoidDelegate>();
        // The state is closed while both slots still hold its function, so the clicks below reach
        // handlers that can no longer be called.
        other.Dispose();

        Settle();
        Click(440, 360);
        Click(840, 360);
        // The second click on the same object finds the slot already emptied by the first, which
        // is why just one warning is expected.
        Click(840, 360);
        Assert.Null(listened.SceneObject.GetComponent<OnClickFunc>()!.func);
        Assert.Null(touch.onClick);
        Assert.Single(Log.Of(LogType.Warning), w => w.Contains("TouchTriggerUtility.onClick of 'touched' belongs to a closed Lua state"));
    }

    [Fact]
    public void Touch_slots_hear_click_down_up_enter_exit_and_drag_with_the_object()
    {
        var img = Box(Canvas(), "card", Vector2.Zero);
        Lua["it"] = img.Node;
        // onClick goes through the explicit delegate constructor and the other slots take plain
        // functions; both forms must work. Asking for the utility twice must give the same
        // component, or handlers would be spread over two.
        Lua.DoString("""
            local function slot(name) return function(go) table.insert(events, name .. ':' .. go.Name) end end
            local t = TouchTriggerUtility.Get(it)
            t.onClick = TouchTriggerUtility.TouchTriggerUtility_VoidDelegate(slot('click'))
            t.onDown = slot('down') t.onUp = slot('up') t.onEnter = slot('enter') t.onExit = slot('exit') t.onDrag = slot('drag')
            sameUtility = TouchTriggerUtility.Get(it) == t
            """);
        Assert.Equal(true, Lua["sameUtility"]);
        Assert.Single(img.SceneObject.GetComponents<TouchTriggerUtility>());
        Settle();
        MoveTo(640, 360);
        Click(640, 360);
        // Ends in a release without a click, as a drag does. There is no second enter either,
        // since the pointer has not left the card.
        Drag((640, 360), (660, 360));
        MoveTo(900, 100);
        Assert.Equal(["enter:card", "down:card", "up:card", "click:card", "down:card", "drag:card", "up:card", "exit:card"], Events());

        ClearEvents();
        // Setting a slot to nil silences that event and leaves the others: the last click gives
        // down and up but no click.
        Lua.DoString("TouchTriggerUtility.Get(it).onClick = nil sameUtility = nil");
        MoveTo(640, 360);
        Click(640, 360);
        Assert.Equal(["enter:card", "down:card", "up:card"], Events());
    }

    [Theory]
    [InlineData(true, "onTriggerEnter2D", "onTriggerStay2D", "onTriggerExit2D")]
    [InlineData(false, "onCollisionEnter2D", "onCollisionStay2D", "onCollisionExit2D")]
    public void Contact_slots_hear_2D_contacts_of_the_physics_step_with_me_and_it(bool trigger, string enter, string stay, string exit)
    {
        // Matches the length of the loop steps below, so that each one carries a physics step and
        // the contact passes through enter, stay and exit one at a time.
        EngineTime.FixedDeltaTime = 1f / 50;
        var target = new SceneObject("target");
        target.AddComponent<BoxCollider2D>().IsTrigger = trigger;
        var ball = new SceneObject("ball");
        ball.Node.Position = new Vector3(3, 0, 0);
        ball.AddComponent<BoxCollider2D>();
        ball.AddComponent<Rigidbody2D>();
        Lua["it"] = target.Node;
        // Fills the 3D slots as well, so a contact delivered to the wrong kind would show up as an
        // extra entry. Each pass of the Lua loop has its own `name`, so each function reports the
        // slot it was put in.
        Lua.DoString("""
            local u = CollisionTriggerUtility.Get(it)
            for _, name in ipairs({ 'onTriggerEnter2D', 'onTriggerStay2D', 'onTriggerExit2D', 'onCollisionEnter2D',
                    'onCollisionStay2D', 'onCollisionExit2D', 'onTriggerEnter', 'onTriggerStay', 'onTriggerExit',
                    'onCollisionEnter', 'onCollisionStay', 'onCollisionExit' }) do
                u[name] = CollisionTriggerUtility.CollisionTriggerUtility_VoidDelegate(function(me, other)
                    table.insert(events, name .. ':' .. me.Name .. ':' .. other.Name)
                end)
            end
            """);
        Loop.Step(1f / 50);
        // Brings the ball from x = 3 to overlap the target at the origin. The first step after
        // this gives the enter and the second the stay; moving it away again gives the exit.
        ball.Node.Position = new Vector3(0.5f, 0, 0);
        Loop.Step(1f / 50);
        Loop.Step(1f / 50);
        ball.Node.Position = new Vector3(3, 0, 0);
        Loop.Step(1f / 50);
        Assert.Equal([$"{enter}:target:ball", $"{stay}:target:ball", $"{exit}:target:ball"], Events());
    }

    [Fact]
    public void A_3D_trigger_fills_the_3D_slot_with_the_other_collider_and_never_the_2D_one()
    {
        EngineTime.FixedDeltaTime = 1f / 50;
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var body = new SceneObject("body");
        body.AddComponent<BoxCollider>();
        body.AddComponent<Rigidbody>();
        var seen = new List<string>();
        var u = CollisionTriggerUtility.Get(zone.Node);
        u.onTriggerEnter = (me, it) => seen.Add($"3D {me.Name} {it.Name}");
        u.onTriggerEnter2D = (me, it) => seen.Add("2D");
        // Both objects are left at the origin, so they overlap from the first step. The second
        // step must not report another enter.
        Loop.Step(1f / 50);
        Loop.Step(1f / 50);
        Assert.Equal(["3D zone body"], seen);
    }
}
