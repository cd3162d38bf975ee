// The wheel's slots as arrays of timers: holes left by stops, a slot growing while it fires, and memory after a
// burst or a far timeout started again and again.
using ioframework;
using Timer = ioframework.Timer;

namespace Net.Tests.net_runtime;

public class TimerSlotTests
{
    private static Timer Named(TimerManager wheel, uint due, string name, List<string> fired)
    {
        var timer = new Timer(due);
        timer.Arrived += _ => fired.Add(name);
        wheel.Add(timer);
        return timer;
    }

    [Fact]
    public void Timers_left_in_a_slot_compacted_by_stops_fire_in_the_order_they_were_started()
    {
        var wheel = new TimerManager();
        var fired = new List<string>();
        var timers = System.Linq.Enumerable.Range(0, 300).Select(i => Named(wheel, 1000, "t" + i, fired)).ToArray();
        // Two thirds stopped in order compact the slot on the way; the later stops must find the timers where the
        // compaction moved them.
        for (var i = 0; i < 300; i++)
            if (i % 3 != 0) wheel.Remove(timers[i]);
        for (var i = 3; i < 300; i += 6) wheel.Remove(timers[i]);
        wheel.Update(999);
        Assert.Empty(fired);
        wheel.Update(1000);
        Assert.Equal(System.Linq.Enumerable.Range(0, 50).Select(k => "t" + 6 * k), fired);
        Assert.All(timers, t => Assert.False(t.IsStarted));
    }

    [Fact]
    public void Many_timers_started_into_the_slot_being_fired_wait_for_its_next_turn_in_order()
    {
        var wheel = new TimerManager();
        var fired = new List<string>();
        var first = new Timer(10);
        // Started while tick 10 is processed, so they count from tick 11 and land in the slot being fired, which
        // has to grow under the firing.
        first.Arrived += _ =>
        {
            for (var k = 0; k < 100; k++) Named(wheel, 255, "late" + k, fired);
            fired.Add("first");
        };
        wheel.Add(first);
        Named(wheel, 10, "second", fired);
        wheel.Update(265);
        Assert.Equal(new[] { "first", "second" }, fired);
        wheel.Update(266);
        Assert.Equal(new[] { "first", "second" }.Concat(System.Linq.Enumerable.Range(0, 100).Select(k => "late" + k)), fired);
    }

    [Fact]
    public void A_burst_is_not_held_once_it_has_fired_nor_a_far_timeout_started_again_and_again()
    {
        // Whatever the wheel went through, it keeps no more than its pool's bound and a small array per slot.
        var bound = TimerSlotPool.MaxPooledPositions + (1 + 256 + 4 * 64) * TimerSlot.SmallSlot;
        var wheel = new TimerManager();
        var burst = System.Linq.Enumerable.Range(0, 200_000).Select(_ => new Timer(5000)).ToArray();
        foreach (var t in burst) wheel.Add(t);
        Assert.True(wheel.RetainedPositions >= burst.Length);
        wheel.Update(5000);
        Assert.All(burst, t => Assert.False(t.IsStarted));
        Assert.InRange(wheel.RetainedPositions, 0, bound);

        var timeout = new Timer(100_000_000);
        for (var i = 0; i < 200_000; i++)
        {
            wheel.Remove(timeout);
            wheel.Add(timeout);
        }
        Assert.InRange(wheel.RetainedPositions, 0, bound);
        var fired = 0;
        timeout.Arrived += _ => fired++;
        wheel.Update(wheel.Jiffies + 100_000_000);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Stopping_a_timer_on_a_wheel_it_was_not_started_on_is_refused()
    {
        var wheel = new TimerManager();
        var other = new TimerManager();
        var fired = new List<string>();
        var timer = Named(wheel, 10, "t", fired);
        Named(other, 10, "other", fired);
        Assert.Throws<InvalidOperationException>(() => other.Remove(timer));
        other.Update(10);
        wheel.Update(10);
        Assert.Equal(new[] { "other", "t" }, fired);
    }
}
