// Coroutines stepped pass by pass on a hand-driven clock: admission, removal, nesting, waits, faults.
using System.Collections;
using ioframework;

namespace Net.Tests.net_runtime;

/// <summary>
/// Steps coroutines by hand on a ManualLoop, so each test decides which pass does what. A pass sets
/// the clock, lets the wheel fire the timers that are due, and only then steps the coroutines,
/// which is why a coroutine can resume in the pass that fires its timer. The routines are local
/// iterator functions that write to captured variables, and the tests compare those variables
/// between passes. Each test builds its own loop, so no clock or coroutine is shared between tests.
/// </summary>
public class CoroutineTests
{
    [Fact]
    public void Three_yields_are_stepped_on_three_passes_finish_on_the_fourth_and_leave_on_the_fifth()
    {
        var loop = new ManualLoop();
        var steps = new List<int>();
        IEnumerator Routine()
        {
            for (var i = 1; i <= 3; i++) { steps.Add(i); yield return null; }
            steps.Add(4);
        }
        var coroutine = loop.Coroutines.StartCoroutine(Routine);
        Assert.Empty(steps);                         // nothing runs before the next pass
        // Each number is added before its yield, so after pass n the list holds n entries.
        for (var pass = 1; pass <= 3; pass++) { loop.Pass(pass); Assert.Equal(pass, steps.Count); }
        // The fourth step resumes after the third yield, leaves the for loop and runs to the end
        // of the routine. That completes the coroutine, but it still counts as live until the next
        // pass removes it.
        loop.Pass(4);
        Assert.Equal(new[] { 1, 2, 3, 4 }, steps);
        Assert.True(coroutine.Completed);
        Assert.Equal(1, loop.Coroutines.Live);
        loop.Pass(5);
        Assert.Equal(0, loop.Coroutines.Live);
    }

    [Fact]
    public void A_coroutine_started_during_a_pass_gets_its_first_step_at_the_next_pass()
    {
        var loop = new ManualLoop();
        var innerSteps = 0;
        IEnumerator Inner() { while (true) { innerSteps++; yield return null; } }
        // Starter runs inside pass 1, so Inner is started while that pass is under way. The zero
        // after pass 1 shows that it was not stepped along with its starter.
        IEnumerator Starter() { loop.Coroutines.StartCoroutine(Inner); yield break; }
        loop.Coroutines.StartCoroutine(Starter);
        loop.Pass(1);
        Assert.Equal(0, innerSteps);
        loop.Pass(2);
        Assert.Equal(1, innerSteps);
    }

    [Fact]
    public void A_wait_holds_the_coroutine_until_the_pass_in_which_its_timer_fires_and_leaves_no_entry_behind()
    {
        var loop = new ManualLoop();
        var resumedAt = -1L;
        IEnumerator Routine()
        {
            yield return loop.Coroutines.Wait(100);
            resumedAt = loop.Now;
        }
        loop.Coroutines.StartCoroutine(Routine);
        loop.Pass(0);       // yields the wait
        loop.Pass(10);      // first step of the wait: its timer counts from here
        // Pass 10 has already processed tick 10 when the wait starts its timer, so the count
        // begins at tick 11 and ends at 11 + 100 = 111. Walking each tick up to 110 proves that
        // the routine does not resume early.
        for (var t = 11; t <= 110; t++) { loop.Pass(t); Assert.Equal(-1L, resumedAt); }
        loop.Pass(111);
        Assert.Equal(111L, resumedAt);
        Assert.Equal(0, SchedulerEntries(loop));
    }

    [Fact]
    public void Many_finished_waits_do_not_pile_up_in_the_scheduler()
    {
        var loop = new ManualLoop();
        // By the timing of the test above, a wait of 1 takes three passes: yielded at 0, started
        // at 1, fired at 3. Fifty in a row need about 150 passes, well within the 400 made below.
        IEnumerator Routine() { for (var i = 0; i < 50; i++) yield return loop.Coroutines.Wait(1); }
        for (var i = 0; i < 20; i++) loop.Coroutines.StartCoroutine(Routine);
        for (var t = 0; t < 400; t++) loop.Pass(t);
        Assert.Equal(0, loop.Coroutines.Live);
        Assert.Equal(0, SchedulerEntries(loop));
    }

    /// <summary>
    /// Counts the entries of the scheduler held inside the coroutine scheduler, not those of
    /// ManualLoop.Scheduler. The field is found by name through reflection, so renaming it still
    /// compiles but makes this helper throw at run time.
    /// </summary>
    private static int SchedulerEntries(ManualLoop loop)
    {
        var field = typeof(CoroutineScheduler).GetField("_scheduler", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((Scheduler)field.GetValue(loop.Coroutines)!).Count;
    }

    [Fact]
    public void A_nested_routine_that_throws_is_logged_and_its_parent_continues_in_the_same_pass()
    {
        var loop = new ManualLoop();
        var marker = "nested-boom-" + Guid.NewGuid();
        var trail = new List<string>();
        IEnumerator Failing() { trail.Add("nested"); yield return null; throw new InvalidOperationException(marker); }
        IEnumerator Parent()
        {
            trail.Add("parent-1");
            yield return Failing();
            trail.Add("parent-2");
            yield return null;
        }
        loop.Coroutines.StartCoroutine(Parent);
        // Pass 1 runs the parent up to its yield of the nested routine, and pass 2 makes the first
        // step of that routine. The throw therefore falls in pass 3, the one whose log is
        // captured.
        loop.Pass(1);
        loop.Pass(2);
        Assert.Equal(new[] { "parent-1", "nested" }, trail);
        using var log = LogCapture.Start();
        var logged = log.During(() => loop.Pass(3));
        Assert.Equal(new[] { "parent-1", "nested", "parent-2" }, trail);
        // The whole list is compared, so a second report of the same exception would fail the test
        // as well.
        Assert.Equal(new[] { "EXCEPTION COROUTINE step-failed: Coroutine.Process:" + marker }, logged.Select(e => e.ToString()));
    }

    [Fact]
    public void Stopping_a_coming_coroutine_means_it_is_never_stepped()
    {
        var loop = new ManualLoop();
        var steps = 0;
        IEnumerator Routine() { while (true) { steps++; yield return null; } }
        var coroutine = loop.Coroutines.StartCoroutine(Routine);
        // No pass has been made yet, so the coroutine is stopped before it was admitted. The two
        // passes that follow show that it is not picked up later either.
        loop.Coroutines.StopCoroutine(coroutine);
        loop.Pass(1);
        loop.Pass(2);
        Assert.Equal(0, steps);
        Assert.Equal(0, loop.Coroutines.Live);
    }

    [Fact]
    public void Coroutines_need_a_function_and_the_argument_form_passes_its_list()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => new Coroutine((Func<IEnumerator>)null!));
        Assert.StartsWith("enumerator is null", ex.Message);
        var loop = new ManualLoop();
        var seen = new List<object>();
        // The yield break makes this an iterator, so its body runs at the first step and not at
        // the call. That is why the arguments are checked only after a pass.
        IEnumerator Routine(List<object> args) { seen.AddRange(args); yield break; }
        loop.Coroutines.StartCoroutine(Routine, new List<object> { 1, "two" });
        loop.Pass(1);
        Assert.Equal(new object[] { 1, "two" }, seen);
    }
}
