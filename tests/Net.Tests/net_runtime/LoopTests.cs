// The loop body run on a thread of its own: job order, guarded jobs, the bounded slice and the final drain.
using System.Collections;
using ioframework;

namespace Net.Tests.net_runtime;

/// <summary>
/// Runs the real loop on a thread of its own, where ManualLoop would step it by hand. Work is
/// queued before the thread starts, and some job or timer in it must call Stop, after which the
/// loop drains its queue and Run returns. Results are read once the thread has ended. The last test
/// differs: it uses the process-wide Loop.Ins, which is shared and keeps running.
/// </summary>
public class LoopTests
{
    /// <summary>
    /// Joining the thread also makes its writes visible to the test, so captured variables need no
    /// lock. As a background thread, a loop that hangs fails the assertion without keeping the
    /// process alive.
    /// </summary>
    private static void RunToEnd(Loop loop)
    {
        var thread = new Thread(loop.Run) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(10000), "the loop did not end");
    }

    [Fact]
    public void Jobs_run_in_order_a_throwing_job_is_logged_and_the_drain_is_guarded_too()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var loop = new Loop(() => clock.ElapsedMilliseconds);
        var trail = new List<string>();
        var marker = "job-boom-" + Guid.NewGuid();
        using var log = LogCapture.Start();
        loop.Perform(() => trail.Add("a"));
        loop.Perform(() => throw new InvalidOperationException(marker));
        loop.Perform<string>(s => trail.Add(s), "b");
        loop.Enqueue(new Job(() =>
        {
            loop.Stop();
            // Queued after the stop: performed by the final drain, which must survive a throwing job.
            loop.Perform(() => throw new InvalidOperationException(marker + "-drain"));
            // Queued behind the throwing job, so "drained" in the trail proves that the drain went
            // on after the exception.
            loop.Perform(() => trail.Add("drained"));
        }));
        RunToEnd(loop);
        Assert.Equal(new[] { "a", "b", "drained" }, trail);
        var failed = log.Texts(NetEvents.JobFailed);
        // The " : " after the marker keeps this check from matching the "-drain" entry, and "at "
        // asks for a stack trace in the text.
        Assert.Contains(failed, t => t.StartsWith(marker + " : ") && t.Contains("at "));
        Assert.Contains(failed, t => t.StartsWith(marker + "-drain : "));
        Assert.Equal(0, loop.Jobs);
    }

    [Fact]
    public void A_slice_ends_at_the_first_job_that_takes_it_to_the_period()
    {
        // Time moves only when a job adds to it, so the length of a slice does not depend on the
        // machine.
        long now = 0;
        var loop = new Loop(() => Interlocked.Read(ref now));
        var jobsDone = 0;
        var seenPerPass = new List<int>();
        // Adds one entry per pass. The first is 0 because coroutines are stepped before the first
        // slice of jobs.
        IEnumerator Watcher() { while (true) { seenPerPass.Add(jobsDone); yield return null; } }
        loop.Coroutines.StartCoroutine(Watcher);
        for (var i = 0; i < 8; i++)
        {
            loop.Perform(() => { Interlocked.Add(ref now, 3); jobsDone++; });
        }
        loop.Perform(loop.Stop);
        RunToEnd(loop);
        // 3 ms jobs against a 10 ms period: four per slice (12 >= 10), then back to timers and coroutines.
        Assert.Equal(new[] { 0, 4, 8 }, seenPerPass.Take(3).ToArray());
    }

    [Fact]
    public void Timers_are_serviced_every_pass_and_a_stopped_loop_only_drains_when_run_again()
    {
        long now = 0;
        var loop = new Loop(() => Interlocked.Read(ref now));
        var fired = 0;
        loop.Perform(() =>
        {
            var timer = new ioframework.Timer(5);
            timer.Arrived += _ => { fired++; loop.Stop(); };
            loop.QueueTimer(timer);
            // Moves the clock beyond the timer's 5 ms, so a later pass fires it, and its handler
            // ends the first run.
            Interlocked.Add(ref now, 10);
        });
        RunToEnd(loop);
        Assert.Equal(1, fired);
        var ranAgain = false;
        loop.Perform(() => ranAgain = true);
        // The loop is still stopped, so this run performs the waiting job in its drain and
        // returns.
        RunToEnd(loop);
        Assert.True(ranAgain);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void The_process_loop_performs_jobs_posted_from_other_threads()
    {
        // The result is ignored because another test may already have started the shared loop. The
        // later call must return false, since by then it is certainly running.
        LoopThread.EnsureStarted();
        using var done = new ManualResetEventSlim();
        var loopThread = 0;
        new Thread(() => Loop.Ins.Perform(() => { loopThread = Environment.CurrentManagedThreadId; done.Set(); })).Start();
        Assert.True(done.Wait(5000));
        Assert.NotEqual(Environment.CurrentManagedThreadId, loopThread);
        Assert.False(LoopThread.EnsureStarted());
        Assert.Throws<InvalidOperationException>(Loop.Ins.Run);
    }
}
