// Scene changes through the scene manager after a boot: the frame in which the new scene is in place and
// the frame in which the callback runs, both ways, and a scene that does not exist.
using Engine;
using LuaFramework;

namespace Host.Tests.Boot;

public sealed class SceneManagerTests : IDisposable
{
    private readonly BootFixture _boot = new();
    private int _builtAt = -1;

    public SceneManagerTests()
    {
        _boot.Start();
        _boot.RunUntilStarted();
        SceneLoader.Register("level", () =>
        {
            _builtAt = EngineTime.FrameCount;
            new SceneObject("level");
        });
    }

    public void Dispose() => _boot.Dispose();

    [Theory]
    [InlineData(false, 0)]   // in place within the call
    [InlineData(true, 2)]    // in place two frames later: the caller's frame ends on the old scene
    public void The_callback_runs_one_frame_after_the_new_scene_is_in_place(bool isAsync, int framesToLoad)
    {
        var old = new SceneObject("old room");
        string before = SceneLoader.ActiveScene.Name;
        int calledAt = -1, callFrame = EngineTime.FrameCount;

        PelmoraFrame_SceneManager.ChangeScene("level", isAsync, () => calledAt = EngineTime.FrameCount);
        Assert.Equal(isAsync ? before : "level", SceneLoader.ActiveScene.Name);
        Assert.Equal(-1, calledAt);
        _boot.Loop.StepUntil(() => calledAt >= 0, 30, 1f / 30);

        Assert.Equal(callFrame + framesToLoad, _builtAt);
        Assert.Equal(_builtAt + 1, calledAt);
        Assert.Equal("level", PelmoraFrame_SceneManager.GetCurSceneName());
        Assert.True(old.IsDestroyed);
        Assert.False(Main.Inst.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_that_does_not_exist_fails_the_call_and_changes_nothing(bool isAsync)
    {
        string before = SceneLoader.ActiveScene.Name;
        var stays = new SceneObject("stays");
        bool called = false;

        var e = Assert.Throws<SceneNotFoundException>(() => PelmoraFrame_SceneManager.ChangeScene("nowhere", isAsync, () => called = true));
        _boot.Loop.Step(5, 1f / 30);

        Assert.Contains("'nowhere'", e.Message);
        Assert.Equal(before, SceneLoader.ActiveScene.Name);
        Assert.False(stays.IsDestroyed);
        Assert.False(called);
    }

    [Fact]
    public void Scripts_see_the_missing_scene_as_an_error_they_can_catch()
    {
        var results = LuaManager.inst.lua!.DoString("""
            local called = false
            local ok, message = pcall(LuaFramework.SceneManager.ChangeScene, "nowhere", true, function() called = true end)
            return ok, tostring(message), called
            """);
        _boot.Loop.Step(5, 1f / 30);

        Assert.Equal(false, results[0]);
        Assert.Contains("scene 'nowhere' is neither registered nor in an open asset bundle", (string)results[1]!);
        Assert.Equal(false, results[2]);
    }
}
