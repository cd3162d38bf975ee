// The first scene as the host builds it: its network pump passes every frame, so whatever the network
// threads post (answers, pushes, log lines) reaches the scripts at the next frame.
using LuaFramework;

namespace Host.Tests.Boot;

public sealed class FirstSceneTests : IDisposable
{
    private readonly BootFixture _boot = new();

    public void Dispose() => _boot.Dispose();

    [Fact]
    public void Its_pump_performs_each_post_at_the_next_frame()
    {
        _boot.Start();
        _boot.RunUntilStarted();
        Assert.True(LuaManager.isStartOk);

        var performed = 0;
        for (var frame = 1; frame <= 3; frame++)
        {
            IO.UiLoop.Post(() => performed++);
            _boot.Loop.Step(1f / 60);
            Assert.Equal(frame, performed);
        }
    }
}
