// The frame's time by phase, as the frame loop and the renderer measure it for the frame profiler.
using Engine.Profiling;
using Engine.UI;

namespace Engine.Tests.Presentation;

public sealed class FrameTimingsTests : PresentationTest
{
    // A behaviour whose update takes a known time, and reports a part of it as a phase of the host's (as the scripts do).
    private sealed class Busy : Behaviour
    {
        public static readonly TimeSpan Work = TimeSpan.FromMilliseconds(6);

        protected override void Update()
        {
            long start = FrameTimings.Now();
            var until = System.Diagnostics.Stopwatch.StartNew();
            while (until.Elapsed < Work) { }
            FrameTimings.Add(FramePhase.Scripts, start);
        }
    }

    [Fact]
    public void The_phases_of_a_frame_add_up_to_its_length_and_each_is_timed_where_its_work_is()
    {
        var canvas = Canvas();
        for (int i = 0; i < 20; i++) Box(canvas, "box" + i, new Vector2(i * 10, 0), new Vector2(8, 8)).SceneObject.AddComponent<Image>();
        new SceneObject("busy").AddComponent<Busy>();
        int ended = 0;
        void Count() => ended++;
        FrameTimings.FrameEnded += Count;
        try
        {
            Loop.Step(2, 1f / 60);
            Assert.Equal(2, ended);
        }
        finally { FrameTimings.FrameEnded -= Count; }

        double sum = Enum.GetValues<FramePhase>().Sum(FrameTimings.LastMs);
        Assert.Equal(FrameTimings.LastFrameMs, sum, 3);
        // The reported part is the scripts' and is not counted again as the engine's own.
        Assert.True(FrameTimings.LastMs(FramePhase.Scripts) >= Busy.Work.TotalMilliseconds);
        Assert.True(FrameTimings.LastMs(FramePhase.EngineUpdate) < Busy.Work.TotalMilliseconds);
        Assert.True(FrameTimings.LastMs(FramePhase.UiLayout) > 0);
        Assert.True(FrameTimings.LastMs(FramePhase.DrawSubmission) > 0);
        Assert.Equal(0, FrameTimings.LastMs(FramePhase.NetworkPump));
        Assert.True(FrameTimings.LastDrawCalls > 0);
    }
}
