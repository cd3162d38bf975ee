// The scheduler on a hand-driven clock: replacement by action identity, resets and refused dates.
using ioframework;

namespace Net.Tests.net_runtime;

/// <summary>
/// Drives a Scheduler through ManualLoop.AdvanceTo, which sets the clock and then lets the wheel
/// catch up. An entry is found by the object and method of its action, so Invoke, Get, ResetDelay,
/// ResetPeriod and Stop meet on the same entry even through separately made delegates. Target
/// records the clock at each call, and that is the time last passed to AdvanceTo, not the tick that
/// was due. Tests that check an exact firing time therefore walk up to it tick by tick.
/// </summary>
public class SchedulerTests
{
    private sealed class Target
    {
        public readonly List<long> Calls = new();
        public ManualLoop? Loop;
        public void Act() => Calls.Add(Loop!.Now);
    }

    /// <summary>
    /// The target needs the loop to read its clock, so both are made together and are new for each
    /// test.
    /// </summary>
    private static (ManualLoop loop, Target target) Setup()
    {
        var loop = new ManualLoop();
        return (loop, new Target { Loop = loop });
    }

    [Fact]
    public void Invoking_the_same_object_and_method_again_replaces_the_earlier_schedule()
    {
        var (loop, target) = Setup();
        loop.Scheduler.Invoke(target.Act, 100);
        loop.AdvanceTo(50);
        loop.Scheduler.Invoke(new Action(target.Act), 500);   // a freshly made action of the same method
        // A single jump to 1000 would record 1000 and hide the tick at which the action fired.
        for (var t = 51; t <= 1000; t++) loop.AdvanceTo(t);
        // The wheel counts from the tick after the last one processed (50), hence 551.
        Assert.Equal(new long[] { 551 }, target.Calls);
    }

    [Fact]
    public void A_fired_one_shot_stays_contained_and_cannot_be_reset()
    {
        var (loop, target) = Setup();
        loop.Scheduler.Invoke(target.Act, 10);
        // Nothing had been processed when the action was scheduled, so the count starts at tick 0
        // and the delay of 10 ends at tick 10.
        loop.AdvanceTo(10);
        Assert.Single(target.Calls);
        Assert.True(loop.Scheduler.Contains(target.Act));
        Assert.True(loop.Scheduler.Get(target.Act)!.Invoked);
        Assert.False(loop.Scheduler.ResetDelay(target.Act, 100));
        // Firing does not remove a one-shot entry; here it is Stop that takes it out.
        loop.Scheduler.Stop(target.Act);
        Assert.False(loop.Scheduler.Contains(target.Act));
    }

    [Theory]
    [InlineData(1000u, 1001L)]   // 700 ms still to go, counted from the tick after 300
    [InlineData(200u, 301L)]     // already overdue: delay 0, fires at the next tick
    public void Reset_delay_counts_the_new_delay_from_the_first_scheduling(uint newDelay, long firesAt)
    {
        var (loop, target) = Setup();
        loop.Scheduler.Invoke(target.Act, 500);
        loop.AdvanceTo(300);
        Assert.True(loop.Scheduler.ResetDelay(target.Act, newDelay));
        // Stopping one tick short proves that the action is not early. The five single ticks after
        // it give the exact time and show that it does not fire twice.
        loop.AdvanceTo(firesAt - 1);
        Assert.Empty(target.Calls);
        for (var t = firesAt; t < firesAt + 5; t++) loop.AdvanceTo(t);
        Assert.Equal(new[] { firesAt }, target.Calls);
    }

    [Fact]
    public void Repeating_actions_refuse_reset_delay_and_period_zero_fires_once_but_counts_as_repeated()
    {
        var (loop, target) = Setup();
        loop.Scheduler.Invoke(target.Act, 0, 0);
        Assert.True(loop.Scheduler.Get(target.Act)!.Repeated);
        Assert.False(loop.Scheduler.ResetDelay(target.Act, 50));
        // The steps reach 595, ample time for a second call if period 0 were treated as a real
        // repeat.
        for (var t = 0; t < 600; t += 7) loop.AdvanceTo(t);
        Assert.Single(target.Calls);
    }

    [Fact]
    public void A_throwing_action_is_not_marked_invoked_and_a_repeating_one_keeps_its_schedule()
    {
        var loop = new ManualLoop();
        var calls = 0;
        // Kept in a variable because the same action is needed again to look up its entry.
        Action boom = () => { calls++; throw new InvalidOperationException("sched-boom"); };
        loop.Scheduler.Invoke(boom, 5, 5);
        loop.AdvanceTo(30);
        // Firings at 5, 10 and so on up to 30 would make six calls. The looser bound leaves room
        // for repeats that land a tick late, and still proves that a throw does not end the
        // schedule.
        Assert.True(calls >= 4);
        Assert.False(loop.Scheduler.Get(boom)!.Invoked);
    }

    [Fact]
    public void A_date_in_the_past_is_refused_and_leaves_the_earlier_schedule_alone()
    {
        var (loop, target) = Setup();
        // The current time is passed in with each date, so the results do not depend on the
        // computer's clock.
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        loop.Scheduler.Invoke(target.Act, 40);
        using var log = LogCapture.Start();
        var refused = log.During(() => loop.Scheduler.Invoke(target.Act, now.AddSeconds(-1), now));
        Assert.Equal(new[] { "ERROR SCHEDULER time-in-the-past: Attempt to invoke action before now!!!" }, refused.Select(e => e.ToString()));
        Assert.Equal(40u, loop.Scheduler.Get(target.Act)!.Delay);

        // A date equal to now is not in the past and gives delay 0. Fractions of a millisecond are
        // cut off, so 1500.7 becomes 1500. A hundred days are 8,640,000,000 ms, more than a uint
        // can hold, so the delay stops at uint.MaxValue.
        loop.Scheduler.Invoke(target.Act, now, now);
        Assert.Equal(0u, loop.Scheduler.Get(target.Act)!.Delay);
        loop.Scheduler.Invoke(target.Act, now.AddMilliseconds(1500.7), now);
        Assert.Equal(1500u, loop.Scheduler.Get(target.Act)!.Delay);
        loop.Scheduler.Invoke(target.Act, now.AddDays(100), now);
        Assert.Equal(uint.MaxValue, loop.Scheduler.Get(target.Act)!.Delay);
    }

    [Fact]
    public void Reset_period_before_the_first_firing_keeps_its_planned_time()
    {
        var (loop, target) = Setup();
        loop.Scheduler.Invoke(target.Act, 500, 100);
        loop.AdvanceTo(200);
        // Of the first delay 300 ms are left, counted from tick 201, which gives 501. The new
        // period of 50 does not bring that first firing forward.
        Assert.True(loop.Scheduler.ResetPeriod(target.Act, 50));
        for (var t = 201; t <= 501; t++) loop.AdvanceTo(t);
        Assert.Equal(new long[] { 501 }, target.Calls);
    }

    [Fact]
    public void Reset_period_after_firings_keeps_them_on_the_grid_of_the_first_firing()
    {
        var (loop, target) = Setup();
        loop.Scheduler.Invoke(target.Act, 100, 1000);
        for (var t = 0; t <= 430; t++) loop.AdvanceTo(t);
        Assert.Equal(new long[] { 100 }, target.Calls);
        // Without the reset the next firing would be about 1000 ms after the first, far beyond the
        // 520 reached below.
        Assert.True(loop.Scheduler.ResetPeriod(target.Act, 200));
        for (var t = 431; t <= 520; t++) loop.AdvanceTo(t);
        // 330 ms after the first firing at 100: the next grid point is 100 + 2 * 200 = 500 (501 on the wheel).
        Assert.Equal(new long[] { 100, 501 }, target.Calls);
        // This action was never scheduled, so there is no entry to reset.
        Assert.False(loop.Scheduler.ResetPeriod(new Action(() => { }), 10));
    }

    /// <summary>
    /// Before the first firing the result is what remains of the delay: 500 - 300 = 200, or 0 when
    /// 900 ms have passed. After it, the delay runs to the next multiple of the period: 330 is 130
    /// into a period of 200, leaving 70. At exactly 400 a full 200 is due, as 0 would fire the same
    /// grid point twice. Period 0 has no grid and gives 0.
    /// </summary>
    [Theory]
    [InlineData(300L, 500u, false, 300u, 200u)]
    [InlineData(900L, 500u, false, 300u, 0u)]
    [InlineData(330L, 0u, true, 200u, 70u)]
    [InlineData(400L, 0u, true, 200u, 200u)]   // exactly on a grid point that has just fired: the next one
    [InlineData(400L, 0u, true, 0u, 0u)]
    public void Reset_period_first_delay_rule(long elapsed, uint delay, bool invoked, uint period, uint expected)
        => Assert.Equal(expected, Scheduler.FirstDelay(elapsed, delay, invoked, period));
}
