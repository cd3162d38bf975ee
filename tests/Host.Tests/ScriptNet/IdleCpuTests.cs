// Waiting costs nothing: a frame loop in real time with an idle pump, beside a running network loop with
// nothing to do, leaves the process nearly idle.
using System.Diagnostics;
using Engine;
using ioframework;

namespace Host.Tests.ScriptNet;

[Collection(BridgeCollection.Name)]
public sealed class IdleCpuTests
{
    private sealed class QuitAfter : Behaviour
    {
        public double Seconds;
        private double _until;

        protected override void Start() => _until = EngineTime.UnscaledTimeAsDouble + Seconds;

        protected override void Update()
        {
            if (EngineTime.UnscaledTimeAsDouble >= _until) Application.Quit();
        }
    }

    [Fact]
    public void An_idle_pump_and_network_loop_leave_the_process_nearly_idle()
    {
        var engine = new PumpedEngine();
        LoopThread.EnsureStarted();
        var rate = EngineTime.TargetFrameRate;
        EngineTime.TargetFrameRate = 30;
        try
        {
            new SceneObject("quit").AddComponent<QuitAfter>().Seconds = 3;
            // The earlier tests of this process leave garbage and finalizers behind; they are not this test's CPU.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var cpu = Environment.CpuUsage.TotalTime;
            var wall = Stopwatch.StartNew();
            engine.Loop.Run();
            var used = Environment.CpuUsage.TotalTime - cpu;
            // CPU time of the whole process, not wall time: a pump or loop that spun would use a core or more. Half a
            // core leaves room for what the runtime itself does in a process that has run many tests (compiling
            // methods in the background, collecting), which one busy run measured at a third of a core.
            Assert.True(used < wall.Elapsed * 0.5, $"{used.TotalMilliseconds:N0} ms of CPU in {wall.Elapsed.TotalMilliseconds:N0} ms of idle frames");
        }
        finally
        {
            EngineTime.TargetFrameRate = rate;
        }
    }
}
