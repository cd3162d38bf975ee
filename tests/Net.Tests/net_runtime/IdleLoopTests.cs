// An idle loop sleeps: with a keep-alive-like timer pending and no jobs it neither spins nor wakes every period.
using ioframework;

namespace Net.Tests.net_runtime;

public class IdleLoopTests
{
    [Fact]
    public void An_idle_loop_with_a_timer_pending_uses_next_to_no_cpu_and_wakes_rarely()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var loop = new Loop(() => clock.ElapsedMilliseconds);
        var threadId = 0;
        using var started = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            threadId = ThreadCpu.CurrentId();
            started.Set();
            loop.Run();
        })
        { IsBackground = true };
        thread.Start();
        Assert.True(started.Wait(5000));
        var fired = 0;
        using var queued = new ManualResetEventSlim();
        loop.Perform(() =>
        {
            var keepAlive = new ioframework.Timer(10_000, 10_000);
            keepAlive.Arrived += _ => fired++;
            loop.QueueTimer(keepAlive);
            queued.Set();
        });
        Assert.True(queued.Wait(5000));
        try
        {
            var cpu = ThreadCpu.Of(threadId);
            var passes = loop.Passes;
            var idle = TimeSpan.FromSeconds(3);
            Thread.Sleep(idle);
            var used = ThreadCpu.Of(threadId) - cpu;
            // A loop that spins would use the whole idle time; one that wakes every 10 ms would make 300 passes.
            Assert.True(used < idle * 0.05, $"the idle loop used {used.TotalMilliseconds} ms of CPU in {idle.TotalSeconds} s");
            Assert.InRange(loop.Passes - passes, 0, 40);
            Assert.Equal(0, fired);
        }
        finally
        {
            loop.Perform(loop.Stop);
            Assert.True(thread.Join(10000), "the loop did not end");
        }
    }

    [Fact]
    public void A_sleeping_loop_wakes_for_a_job_and_for_its_next_timer()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var loop = new Loop(() => clock.ElapsedMilliseconds);
        var thread = new Thread(loop.Run) { IsBackground = true };
        thread.Start();
        try
        {
            using var fired = new ManualResetEventSlim();
            long queuedAt = 0, firedAt = 0;
            // Posted once the loop has slept a while with nothing to wait for: the job must not find the wheel
            // where the sleep began, or the timer it starts would fire that much early.
            Assert.True(SpinWait.SpinUntil(() => loop.Passes > 0, 5000));
            Thread.Sleep(400);
            loop.Perform(() =>
            {
                queuedAt = loop.ElapsedMilliseconds;
                var timer = new ioframework.Timer(300);
                timer.Arrived += _ => { firedAt = loop.ElapsedMilliseconds; fired.Set(); };
                loop.QueueTimer(timer);
            });
            Assert.True(fired.Wait(10000), "the timer never fired");
            // A timer counts from the wheel's last advance, which may trail the clock by a slice's wait on a busy
            // machine, never by the sleep before the job.
            Assert.True(firedAt - queuedAt >= 200, $"fired after {firedAt - queuedAt} ms");
        }
        finally
        {
            loop.Perform(loop.Stop);
            Assert.True(thread.Join(10000), "the loop did not end");
        }
    }
}
