// The frame profiler's panel: F3 shows the frame's time by phase, draw calls, memory and network over the hall, and
// F3 again hides it.
using Engine;
using LuaFramework;

namespace Host.Tests.Boot;

public sealed class FrameProfilerTests
{
    [Fact]
    public void F3_shows_the_frame_by_phase_over_the_hall_and_hides_it_again()
    {
        using var hall = new HallFixture("dice");
        hall.Boot();
        var profiler = new SceneObject("profiler").AddComponent<FrameProfiler>();
        hall.Frames(1);

        hall.Ui.Key(KeyCode.F3);
        hall.Play();
        Assert.True(profiler.PanelShown);
        hall.Until(() => profiler.PanelText.Contains("scripts"), "the panel shows no figures");
        foreach (string part in new[] { "frame ", "draw calls ", "scripts ", "engine ", "tweens ", "ui layout ", "draw submission ", "network pump ",
                     "profiler ", "lua ", "managed ", "network in " })
            Assert.Contains(part, profiler.PanelText);
        Assert.NotNull(hall.Ui.Find("FrameProfiler/panel/text"));

        hall.Ui.Key(KeyCode.F3);
        hall.Play();
        Assert.False(profiler.PanelShown);
        Assert.Null(hall.Ui.Find("FrameProfiler/panel/text"));
    }
}
