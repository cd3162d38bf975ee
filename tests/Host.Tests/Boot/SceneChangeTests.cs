// A scene change after the start: the host's objects outlive it, so the scripts keep their Lua state,
// their per-frame events and the network pump.
using Engine;
using LuaFramework;

namespace Host.Tests.Boot;

public sealed class SceneChangeTests : IDisposable
{
    private readonly BootFixture _boot = new();

    public void Dispose() => _boot.Dispose();

    [Fact]
    public void The_host_objects_survive_a_scene_change()
    {
        _boot.Start();
        _boot.RunUntilStarted();
        Assert.True(LuaManager.isStartOk);

        SceneLoader.Register("after-start", () => new SceneObject("level"));
        SceneLoader.Load("after-start");
        _boot.Loop.Step(2, 1f / 30);

        Assert.Equal("after-start", SceneLoader.ActiveScene.Name);
        Assert.False(LuaManager.inst == null);
        Assert.False(Main.Inst == null);
        Assert.False(IO.UiLoop.Ins == null);
        Assert.True(IO.UiLoop.Active);
        Assert.Equal("42", LuaManager.inst.CallFunction("tostring", 42)?[0]);
    }
}
