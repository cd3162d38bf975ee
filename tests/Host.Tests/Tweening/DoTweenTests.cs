// The tween facade as scripts use it: the house rules of its creators, callbacks with the wrapper as argument,
// the failures for the wrong kind of wrapper, and wrappers whose tween is gone.
using Engine;
using Engine.Tweening;
using Engine.UI;
using static Host.Tests.LuaHost.LuaHostFixture;

namespace Host.Tests.Tweening;

/// <summary>
/// Runs Lua chunks against the tween wrappers, moves time on by hand, then reads the outcome from
/// the scene node, from the engine log or from what the callbacks appended to the Lua table
/// `calls`. The Lua state and the settings in Tweens and EngineTime are static and outlive a test,
/// so the constructor and Dispose put them back to known values around each one. A tween moves on
/// with the engine loop, so a check on its progress has to follow Step or StepSeconds. Callbacks
/// write text into `calls`, and the order of that text is part of what is tested.
/// </summary>
[Collection(Host.Tests.LuaHost.LuaHostCollection.Name)]
public sealed class DoTweenTests : IDisposable
{
    private readonly List<(string Text, LogType Type)> _log = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was added; a second
    /// lambda with the same body would not match it.
    /// </summary>
    private readonly LogListener _listener;
    private readonly SceneObject _obj = new("tween target", rectNode: true);

    public DoTweenTests()
    {
        // Tweens is static, so a tween or time-scale default left by earlier code would otherwise
        // run on into this test and could change its timing.
        Tweens.KillAll();
        Tweens.DefaultIgnoreTimeScale = false;
        _listener = (text, _, type) => _log.Add((text, type));
        EngineLog.MessageReceived += _listener;
        Lua["node"] = _obj.Node;
        Lua.DoString("calls = {}");
        Step(0f);
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _listener;
        // Tweens are killed before their target is destroyed further down, and the time scale is
        // put back because one of the tests sets it to 0.
        Tweens.KillAll();
        Tweens.DefaultIgnoreTimeScale = false;
        EngineTime.TimeScale = 1;
        Lua["node"] = null;
        EngineObject.DestroyImmediate(_obj);
    }

    private static void Step(float delta) => EngineLoop.Current!.Step(delta);

    private static void StepSeconds(float seconds, float delta = 1f / 60) => EngineLoop.Current!.StepSeconds(seconds, delta);

    /// <summary>
    /// Joins the entries with spaces, so they must be strings or numbers, which is what
    /// table.concat accepts. An empty table gives an empty string, which the tests use to show that
    /// no callback has run yet.
    /// </summary>
    private static string Calls() => (string)Eval("return table.concat(calls, ' ')")!;

    /// <summary>
    /// The chunk is pasted into a function run under pcall, so a runtime error comes back as text
    /// and success comes back as 'no error'. A syntax error is not caught this way, because the
    /// whole string is compiled before pcall runs.
    /// </summary>
    private static string Error(string chunk) => (string)Eval($"local ok, e = pcall(function() {chunk} end) return ok and 'no error' or tostring(e)")!;

    [Fact]
    public void Scripts_see_DoTween_and_the_Tweening_enumerations_by_their_plain_names()
    {
        // The second `true` says that the C# class name is not a global in Lua. The four numbers
        // are InBounce 29, Yoyo 1, CatmullRom 1 and LocalAxisAdd 3, so scripts that pass plain
        // numbers depend on these values.
        Assert.Equal("true true 29 1 1 3", Eval("""
            return tostring(DoTween ~= nil) .. ' ' .. tostring(PelmoraFrame_DoTween == nil) .. ' ' .. Tweening.Ease.InBounce
              .. ' ' .. Tweening.LoopType.Yoyo .. ' ' .. Tweening.PathType.CatmullRom .. ' ' .. Tweening.RotateMode.LocalAxisAdd
            """));
        Assert.NotNull(Eval("return Tweening.PathMode.Sidescroller2D"));
    }

    [Fact]
    public void Creators_lengthen_by_a_hundred_thousandth_set_linear_and_return_the_wrapper()
    {
        Lua.DoString("""
            t = DoTween.LocalMoveTo(node, Engine.Vector3.New(10, 0, 0), 0)
            t:OnStart(function(f) calls[#calls + 1] = 'start:' .. tostring(f == t) end)
             :OnComplete(function(f) calls[#calls + 1] = 'complete:' .. tostring(f == t) end)
            s = DoTween.ShakeScale(node, 0.5, 0.2, 10, 90)
            """);
        var t = (PelmoraFrame_DoTween)Lua["t"]!;
        // A requested duration of 0 becomes 0 + 0.00001, so even an instant move is a tween with a
        // start and a completion to report.
        Assert.Equal(0.00001f, t.current.Duration);
        Assert.Equal(Ease.Linear, t.current.Ease);
        Assert.Same(t.current, t.tweener);
        Assert.Null(t.sequence);
        var shake = (PelmoraFrame_DoTween)Lua["s"]!;
        // The shake keeps exactly the 0.5 it was given: the added hundred-thousandth would give
        // 0.50001, which this exact comparison rejects. Linear ease applies to it all the same.
        Assert.Equal(0.5f, shake.current.Duration);
        Assert.Equal(Ease.Linear, shake.current.Ease);
        Step(1f / 60);                                          // shows the start
        Step(1f / 60);
        Assert.Equal("start:true complete:true", Calls());
        Assert.Equal(new Vector3(10, 0, 0), _obj.Node.LocalPosition);
    }

    [Fact]
    public void To_calls_the_setter_once_with_each_whole_number_and_never_when_start_equals_end()
    {
        // One second at 60 steps gives about six steps for each whole number, so passing on each
        // step's value would repeat them. The start value 0 is not reported either, and the tween
        // from 7 to 7 adds no 'same7'.
        Lua.DoString("""
            DoTween.To(node, 0, 10, 1, function(v) calls[#calls + 1] = v end)
            DoTween.To(node, 7, 7, 1, function(v) calls[#calls + 1] = 'same' .. v end)
            """);
        StepSeconds(1.1f);
        Assert.Equal("1 2 3 4 5 6 7 8 9 10", Calls());
    }

    [Fact]
    public void FadeTo_without_a_graphic_only_takes_time_so_chained_callbacks_still_fire_on_time()
    {
        // The node has no graphic to fade. The tween must still last its 0.5 seconds: nothing at
        // 0.45, and the callback by 0.55.
        Lua.DoString("t = DoTween.FadeTo(node, 0, 0.5):OnComplete(function() calls[#calls + 1] = 'done' end)");
        StepSeconds(0.45f);
        Assert.Equal("", Calls());
        StepSeconds(0.1f);
        Assert.Equal("done", Calls());
    }

    [Fact]
    public void Colours_and_opacities_come_on_a_0_to_255_scale()
    {
        var image = _obj.AddComponent<Image>();
        // Each channel is divided by 255: 255 gives 1, 51 gives 0.2 and 128 gives 0.50196. The
        // fade below uses the same scale, so 51 means an opacity of 0.2.
        Lua.DoString("DoTween.ColorTo(node, Engine.Color.New(255, 0, 51, 128), 0.2)");
        StepSeconds(0.3f);
        var c = image.Color;
        Assert.Equal((1f, 0f, 0.2f, 0.50196f), (c.r, c.g, MathF.Round(c.b, 5), MathF.Round(c.a, 5)));
        Lua.DoString("DoTween.FadeTo(node, 51, 0.2)");
        StepSeconds(0.3f);
        Assert.Equal(0.2f, image.Color.a, 5);
    }

    [Fact]
    public void FadeToAll_cross_fades_the_children_unless_OnStart_replaces_it()
    {
        var child = new SceneObject("label", rectNode: true);
        child.Node.SetParent(_obj.Node);
        var label = child.AddComponent<Image>();
        Lua.DoString("DoTween.FadeToAll(node, 0, 0.3)");
        StepSeconds(0.4f);
        Assert.Equal(0, label.CurrentTint.a, 3);

        // Puts the child's tint back to opaque at once. Without this the second half would start
        // from the 0 left by the first and could not tell whether a fade had run.
        label.CrossFadeAlpha(1, 0, false);
        // The script's OnStart takes the place of the callback that begins the cross-fade, so
        // 'mine' is recorded and the child's alpha stays at 1.
        Lua.DoString("DoTween.FadeToAll(node, 0, 0.3):OnStart(function() calls[#calls + 1] = 'mine' end)");
        StepSeconds(0.4f);
        Assert.Equal("mine", Calls());
        Assert.Equal(1, label.CurrentTint.a, 3);
    }

    [Fact]
    public void A_looping_sequence_restarts_each_loop_whatever_type_it_is_given()
    {
        Lua.DoString("""
            seq = DoTween.Sequence()
            seq:Append(DoTween.LocalMoveTo(node, Engine.Vector3.New(10, 0, 0), 1))
               :Loop(3, 1)
               :OnStepComplete(function() calls[#calls + 1] = 'loop' end)
            """);
        Step(0f);                                               // shows the start
        // A loop type of 1 is Yoyo, which would put the node at 7.5 after 1.25 seconds, while a
        // restart puts it at 2.5. The check has to fall inside the second loop, because after
        // three loops both types end at 10.
        StepSeconds(1.25f, 0.05f);
        Assert.Equal(2.5f, _obj.Node.LocalPosition.x, 1);       // restarted, not on its way back
        StepSeconds(2f, 0.05f);
        Assert.Equal("loop loop loop", Calls());
        Assert.Equal(10, _obj.Node.LocalPosition.x);
    }

    [Fact]
    public void RotateTo_720_turns_twice_and_LocalRotateTo_720_does_not_turn()
    {
        var other = new SceneObject("other");
        Lua["other"] = other.Node;
        Lua.DoString("DoTween.RotateTo(node, Engine.Vector3.New(0, 0, 720), 1) DoTween.LocalRotateTo(other, Engine.Vector3.New(0, 0, 720), 1)");
        float turned = 0, otherTurned = 0;
        var last = _obj.Node.Rotation;
        for (int i = 0; i < 70; i++)
        {
            Step(1f / 60);
            // Two whole turns end where they began, so the final rotation proves nothing. The
            // angle between neighbouring steps is added up instead; at about 12 degrees a step it
            // stays well under the 180 that Quaternion.Angle can report.
            turned += Quaternion.Angle(last, _obj.Node.Rotation);
            last = _obj.Node.Rotation;
            // Sums the distance from the unrotated state rather than the change per step, so a
            // turn that came back to the start would still show.
            otherTurned += Quaternion.Angle(Quaternion.Identity, other.Node.Rotation);
        }
        Assert.Equal(720, turned, 0);
        Assert.Equal(0, otherTurned, 2);
        Lua["other"] = null;
    }

    [Fact]
    public void MoveTo_goes_to_the_cameras_world_point_and_MoveBy_adds_the_world_distance()
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Node.Position = new Vector3(0, 0, -10);
        Lua["cam"] = cam;
        Lua.DoString("DoTween.MoveTo(node, Engine.Vector3.New(1280, 720, 10), 0.2, cam)");
        StepSeconds(0.3f);
        var corner = cam.ScreenToWorldPoint(new Vector3(1280, 720, 10));
        Assert.True(Vector3.Distance(corner, _obj.Node.Position) < 1e-3f);
        Lua.DoString("DoTween.MoveBy(node, Engine.Vector3.New(640, 0, 10), 0.2, cam)");
        StepSeconds(0.3f);
        // The distance runs from the world point of screen (0, 0, 0) to that of the argument, so
        // the argument's depth of 10 counts as well as its 640 pixels.
        var by = cam.ScreenToWorldPoint(new Vector3(640, 0, 10)) - cam.ScreenToWorldPoint(new Vector3(0, 0, 0));
        Assert.True(Vector3.Distance(corner + by, _obj.Node.Position) < 1e-3f);
        Lua["cam"] = null;
        // The camera has an object of its own, which Dispose does not destroy.
        EngineObject.DestroyImmediate(cam.SceneObject);
    }

    [Fact]
    public void Controls_and_state_queries_reach_the_tween()
    {
        // SetAutoKill(false) keeps the tween after it completes; without it the later Rewind and
        // Restart would find nothing to act on.
        Lua.DoString("""
            t = DoTween.LocalMoveTo(node, Engine.Vector3.New(10, 0, 0), 1):SetAutoKill(false):Delay(0.5)
            t:OnPause(function() calls[#calls + 1] = 'pause' end):OnRewind(function() calls[#calls + 1] = 'rewind' end)
            """);
        StepSeconds(1f, 0.05f);
        Assert.Equal(true, Eval("return t:IsPlaying()"));
        Lua.DoString("t:Pause()");
        Assert.Equal(false, Eval("return t:IsPlaying()"));
        // Goto counts without the delay: 0.25 plus a step of 0.25 is half of the one-second move,
        // hence x = 5.
        Lua.DoString("t:Goto(0.25, true)");
        Step(0.25f);
        Assert.Equal(5, _obj.Node.LocalPosition.x, 3);
        Lua.DoString("t:Complete()");
        Assert.Equal(true, Eval("return t:IsComplete()"));
        Lua.DoString("t:Rewind()");
        Assert.Equal(0, _obj.Node.LocalPosition.x);
        // Restart reports a rewind as well, which explains the second 'rewind' below. Kill(true)
        // completes the tween before dropping it, so the node lands on 10 instead of staying at
        // the start.
        Lua.DoString("t:Restart() t:Kill(true)");
        Assert.Equal(10, _obj.Node.LocalPosition.x);
        Assert.Equal("pause rewind rewind", Calls());
    }

    /// <summary>
    /// Each row pairs a chunk with a fragment of the error it must raise. The rows cover sequence
    /// operations on a single tween, From on a sequence or a shake, a target that lacks a renderer
    /// or is nil, and numbers outside their range, such as ease 36 where 35 is the last.
    /// </summary>
    [Theory]
    [InlineData("DoTween.LocalMoveTo(node, Engine.Vector3.New(1, 0, 0), 1):Append(DoTween.NoneTo(node, 1))", "DoTween.Append needs a sequence")]
    [InlineData("DoTween.NoneTo(node, 1):Insert(DoTween.NoneTo(node, 1))", "DoTween.Insert needs a sequence")]
    [InlineData("DoTween.NoneTo(node, 1):InsertTime(0.5, DoTween.NoneTo(node, 1))", "DoTween.InsertTime needs a sequence")]
    [InlineData("DoTween.NoneTo(node, 1):AppendInterval(1)", "DoTween.AppendInterval needs a sequence")]
    [InlineData("DoTween.Sequence():From()", "DoTween.From needs a single tween")]
    [InlineData("DoTween.ShakePosition(node, 1, 5, 10, 90, false):From()", "a shake has no value to come from")]
    [InlineData("DoTween.FadeParticleColor(node, Engine.Color.New(255, 255, 255, 255), 1)", "'tween target' has no renderer")]
    [InlineData("DoTween.NoneTo(node, 1):Ease(36)", "ease numbers run from 0 to 35")]
    [InlineData("DoTween.NoneTo(node, 1):Loop(2, 3)", "the loop type is 0 (restart)")]
    [InlineData("DoTween.ScaleTo(nil, Engine.Vector3.New(1, 1, 1), 1)", "DoTween.ScaleTo needs a node")]
    public void The_wrong_kind_of_wrapper_or_target_is_a_script_error_naming_the_operation(string chunk, string message)
    {
        Assert.Contains(message, Error(chunk));
    }

    [Fact]
    public void FadeParticleColor_on_a_renderer_without_a_material_only_takes_time()
    {
        // With a renderer present the call is no error, unlike the row above for a node without
        // one; lacking a material, it just runs out its time and completes.
        _obj.AddComponent<Engine.Rendering.SpriteRenderer>();
        Lua.DoString("DoTween.FadeParticleColor(node, Engine.Color.New(255, 0, 0, 255), 0.2):OnComplete(function() calls[#calls + 1] = 'done' end)");
        StepSeconds(0.3f);
        Assert.Equal("done", Calls());
    }

    [Fact]
    public void A_wrapper_whose_tween_is_gone_ignores_operations_with_one_warning()
    {
        // The tween lasts 0.1 seconds and is gone after the 0.2 stepped below, while the Lua
        // variable still holds its wrapper.
        Lua.DoString("t = DoTween.NoneTo(node, 0.1) seq = DoTween.Sequence()");
        StepSeconds(0.2f);
        Assert.Equal("no error", Error("""
            t:Play():Delay(1):Loop(2):Ease(3):OnComplete(function() calls[#calls + 1] = 'late' end):Restart():Goto(0.5, true)
            seq:Append(t)
            t:Kill() t:Kill(true)
            """));
        Assert.Equal(true, Eval("return t:IsComplete() and not t:IsPlaying()"));
        // Appending the dead wrapper added nothing to the sequence, which itself is still alive
        // and usable.
        Assert.Equal(0, ((Sequence)((PelmoraFrame_DoTween)Lua["seq"]!).current).Count);
        StepSeconds(0.2f);
        Assert.Equal("", Calls());
        Assert.Single(_log, e => e.Text.Contains("DoTween.Play: the tween") && e.Type == LogType.Warning);
        Assert.DoesNotContain(_log, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void After_Init_tweens_ignore_the_time_scale()
    {
        Lua.DoString("DoTween.Init() DoTween.LocalMoveTo(node, Engine.Vector3.New(10, 0, 0), 0.5)");
        // At a time scale of 0 a tween on scaled time would stay at x = 0, so reaching 10 shows
        // that it runs on unscaled time.
        EngineTime.TimeScale = 0;
        StepSeconds(0.6f);
        Assert.Equal(10, _obj.Node.LocalPosition.x);
    }

    [Fact]
    public void Shakes_take_a_number_or_a_vector_and_come_back_to_rest()
    {
        _obj.Node.LocalPosition = new Vector3(5, 5, 0);
        Lua.DoString("DoTween.ShakePosition(node, 0.3, 6, 20, 90, true) DoTween.ShakeRotation(node, 0.3, 15, 20, 90)");
        float furthest = 0;
        for (int i = 0; i < 24; i++)
        {
            Step(1f / 60);
            // Records the largest distance from rest, because a shake that never moved would also
            // pass the check on its final position.
            furthest = MathF.Max(furthest, Vector3.Distance(_obj.Node.LocalPosition, new Vector3(5, 5, 0)));
            Assert.Equal(0, _obj.Node.LocalPosition.z);
        }
        Assert.True(furthest > 1);
        Assert.Equal(new Vector3(5, 5, 0), _obj.Node.LocalPosition);
        // The vector gives a strength for each axis: with 4 on z alone, x and y must stay at 5
        // while the shake is still running.
        Lua.DoString("DoTween.ShakePosition(node, 0.3, Engine.Vector3.New(0, 0, 4), 20, 0, false)");
        StepSeconds(0.1f);
        Assert.Equal((5f, 5f), (_obj.Node.LocalPosition.x, _obj.Node.LocalPosition.y));
    }

    [Fact]
    public void A_script_error_in_a_callback_is_logged_and_the_tween_goes_on()
    {
        Lua.DoString("""
            DoTween.LocalMoveTo(node, Engine.Vector3.New(10, 0, 0), 0.2)
              :OnUpdate(function() error('callback broke') end)
              :OnComplete(function() calls[#calls + 1] = 'done' end)
            """);
        StepSeconds(0.3f);
        Assert.Equal("done", Calls());
        Assert.Contains(_log, e => e.Text.Contains("callback broke"));
    }
}
