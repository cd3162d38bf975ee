// The wheel driven with explicit ticks: placement across levels, cascades, periods, removal during firing.
using ioframework;
using Timer = ioframework.Timer;

namespace Net.Tests.net_runtime;

/// <summary>
/// Moves a TimerManager tick by tick, so no test depends on a real clock. A test starts timers with
/// Add, calls Update(tick) to process the ticks up to and including that one, and compares what the
/// callbacks recorded. While callbacks run, Jiffies is already one past the tick being processed,
/// and a timer started then counts from there. That offset explains the period-plus-one spacing and
/// the 255-tick case.
/// </summary>
public class TimerWheelTests
{
    /// <summary>
    /// Starts a timer, one-shot when the period is 0, that appends its firing tick to the list.
    /// Jiffies has moved on by the time a callback runs: a timer firing at tick 10 sees 11 and
    /// records 10.
    /// </summary>
    private static Timer Recording(TimerManager wheel, uint due, uint period, List<long> fired)
    {
        var timer = new Timer(due, period);
        timer.Arrived += _ => fired.Add(wheel.Jiffies - 1);
        wheel.Add(timer);
        return timer;
    }

    /// <summary>
    /// The due times test the borders between levels: 255 is the last tick of the first level, 256
    /// = 2^8 the first beyond it, followed by 2^14 and 2^20 + 5.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(1u)]
    [InlineData(255u)]
    [InlineData(256u)]
    [InlineData(300u)]          // second level, cascaded at tick 256
    [InlineData(16384u)]        // third level
    [InlineData(1048581u)]      // fourth level
    [InlineData(67108871u)]     // fifth level: 2^26 + 7, cascaded level by level
    public void One_shot_fires_exactly_when_the_clock_reaches_its_due_tick(uint due)
    {
        var wheel = new TimerManager();
        var fired = new List<long>();
        var timer = Recording(wheel, due, 0, fired);
        // Due 0 has no tick before it: the unsigned due - 1 would wrap to 4294967295.
        if (due > 0)
        {
            wheel.Update(due - 1);
            Assert.Empty(fired);
            Assert.True(timer.IsStarted);
        }
        wheel.Update(due);
        Assert.Equal(new long[] { due }, fired);
        Assert.False(timer.IsStarted);
        wheel.Update(due + 1000);
        Assert.Single(fired);
    }

    /// <summary>
    /// A repeat is started while its own tick is processed, so period 10 fires at 10, 21, 32, 43
    /// and 54. Period 255 gives a gap of 256, a full turn of the first level: the timer returns to
    /// the slot being emptied and must wait there for the next turn.
    /// </summary>
    [Theory]
    [InlineData(255u)]
    [InlineData(10u)]
    [InlineData(1u)]
    public void Periodic_timer_fires_period_plus_one_ticks_apart_and_once_per_tick(uint period)
    {
        var wheel = new TimerManager();
        var fired = new List<long>();
        Recording(wheel, period, period, fired);
        wheel.Update(period + 4 * (period + 1));
        var expected = System.Linq.Enumerable.Range(0, 5).Select(k => (long)(period + k * (period + 1))).ToArray();
        Assert.Equal(expected, fired);
    }

    /// <summary>
    /// Without the removal, due 5 and period 5 would give 16 firings by tick 100: 5, 11, 17 and so
    /// on up to 95.
    /// </summary>
    [Fact]
    public void Removing_the_running_timer_in_its_own_callback_stops_its_repeats()
    {
        var wheel = new TimerManager();
        var count = 0;
        var timer = new Timer(5, 5);
        timer.Arrived += t => { count++; wheel.Remove(t); };
        wheel.Add(timer);
        wheel.Update(100);
        Assert.Equal(1, count);
        Assert.False(timer.IsStarted);
    }

    /// <summary>
    /// Both timers are due at tick 7 and fire in the order they were added, so the first can still
    /// take the second out of the slot being processed.
    /// </summary>
    [Fact]
    public void Removing_another_timer_of_the_same_slot_from_a_callback_prevents_its_firing()
    {
        var wheel = new TimerManager();
        var fired = new List<string>();
        var second = new Timer(7);
        second.Arrived += _ => fired.Add("second");
        var first = new Timer(7);
        first.Arrived += _ => { fired.Add("first"); wheel.Remove(second); };
        wheel.Add(first);
        wheel.Add(second);
        wheel.Update(7);
        Assert.Equal(new[] { "first" }, fired);
        Assert.False(second.IsStarted);
    }

    [Fact]
    public void A_throwing_callback_is_logged_skips_the_later_callbacks_and_the_periodic_timer_goes_on()
    {
        var wheel = new TimerManager();
        var firstCalls = 0;
        var laterCalls = 0;
        var marker = "wheel-boom-" + Guid.NewGuid();
        var timer = new Timer(3, 3);
        timer.Arrived += _ => { firstCalls++; throw new InvalidOperationException(marker); };
        timer.Arrived += _ => laterCalls++;
        wheel.Add(timer);
        using var log = LogCapture.Start();
        // With a gap of 4, tick 11 takes in the firings at 3, 7 and 11. The exception ends the
        // callback chain each time, yet the next period is still started.
        var logged = log.During(() => wheel.Update(3 + 4 * 2));
        Assert.Equal(3, firstCalls);
        Assert.Equal(0, laterCalls);
        Assert.Equal(3, logged.Length);
        Assert.All(logged, e => Assert.True(e.Event == NetEvents.TimerCallbackFailed && e.Text.StartsWith("Timer exception, " + marker + " : ") && e.Text.Contains("at "), e.ToString()));
    }

    [Fact]
    public void One_update_after_a_stall_fires_every_due_timer_in_tick_order()
    {
        var wheel = new TimerManager();
        var fired = new List<long>();
        // Added out of order, so the sorted result can only come from the ticks. 5001 lies one
        // past the update and must stay pending.
        foreach (var due in new uint[] { 4999, 17, 300, 256, 2048, 5000, 5001 }) Recording(wheel, due, 0, fired);
        wheel.Update(5000);
        Assert.Equal(new long[] { 17, 256, 300, 2048, 4999, 5000 }, fired);
    }

    [Fact]
    public void Adding_a_started_timer_is_ignored_and_removing_an_idle_one_does_nothing()
    {
        var wheel = new TimerManager();
        var fired = new List<long>();
        var timer = Recording(wheel, 10, 0, fired);
        wheel.Update(5);
        wheel.Add(timer);   // would move it to tick 15 if it were not ignored
        wheel.Update(10);
        Assert.Equal(new long[] { 10 }, fired);
        wheel.Remove(timer);
        wheel.Remove(new Timer(1));
        wheel.Update(20);
        Assert.Single(fired);
    }

    [Fact]
    public void A_callback_that_adds_a_due_time_255_timer_fires_it_on_the_slots_next_turn()
    {
        var wheel = new TimerManager();
        var fired = new List<long>();
        var outer = new Timer(10);
        // Started while tick 10 is processed, so it counts from tick 11 and lands in slot 10 again.
        outer.Arrived += _ => Recording(wheel, 255, 0, fired);
        wheel.Add(outer);
        // The inner timer is due at 11 + 255 = 266, and 266 mod 256 is 10. Firing it in the same
        // pass would leave a 10 in the list here.
        wheel.Update(265);
        Assert.Empty(fired);
        wheel.Update(266);
        Assert.Equal(new long[] { 266 }, fired);
    }

    /// <summary>
    /// Stop drops State and the Arrived handlers, so whoever restarts a timer must subscribe again.
    /// </summary>
    [Fact]
    public void A_stopped_timer_keeps_no_callbacks_so_starting_it_again_fires_nothing()
    {
        var loop = new ManualLoop();
        var calls = 0;
        var timer = new Timer(5) { State = "user" };
        timer.Arrived += _ => calls++;
        timer.Start(loop.Loop);
        timer.Stop(loop.Loop);
        Assert.Null(timer.State);
        timer.Start(loop.Loop);
        loop.AdvanceTo(50);
        Assert.Equal(0, calls);
        Assert.False(timer.IsStarted);
    }

    [Fact]
    public void An_entry_reused_for_another_timer_leaves_the_finished_one_idle()
    {
        var wheel = new TimerManager();
        var fired = new List<long>();
        var first = Recording(wheel, 5, 0, fired);
        wheel.Remove(first);
        var second = Recording(wheel, 8, 0, fired);
        // Whatever entry the second timer got, the first one no longer has it: stopping or starting the first
        // must not touch the second.
        wheel.Remove(first);
        Assert.False(first.IsStarted);
        // Remove on the wheel, unlike Timer.Stop, keeps the handlers, so the restarted timer still
        // records tick 5.
        wheel.Add(first);
        wheel.Update(20);
        Assert.Equal(new long[] { 5, 8 }, fired);
        Assert.False(second.IsStarted);
    }

    /// <summary>
    /// Each cycle must leave the timers idle, because Add ignores a started one: 500 are removed,
    /// and the others, due within 700 ticks, fire during the 1000-tick update.
    /// </summary>
    [Fact]
    public void A_wheel_in_steady_use_starts_and_finishes_timers_without_allocating()
    {
        var wheel = new TimerManager();
        var timers = System.Linq.Enumerable.Range(0, 1000).Select(i => new Timer((uint)(i % 700) + 1)).ToArray();
        foreach (var t in timers) t.Arrived += _ => { };
        void Cycle()
        {
            foreach (var t in timers) wheel.Add(t);
            for (var i = 0; i < timers.Length; i += 2) wheel.Remove(timers[i]);
            wheel.Update(wheel.Jiffies + 1000);
        }
        Cycle();   // the first cycle fills the pool
        Assert.Equal(0, Allocations.LeastOf(5, () => { for (var i = 0; i < 10; i++) Cycle(); }));
    }
}
