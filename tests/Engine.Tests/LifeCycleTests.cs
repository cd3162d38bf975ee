/*
 * Pins down when the engine calls a behaviour's life-cycle methods, from waking to destruction,
 * and what a new run leaves behind. Probe behaviours turn the calls into journal lines, a counter
 * or an exception; a test builds scene objects, steps the loop by hand with a chosen delta and
 * compares what was recorded, often the whole journal, so an extra call fails as surely as a
 * missing one. The journal is static and shared by all recorders, which holds up because the
 * assembly runs its tests one at a time and the test class swaps in an empty list before each of
 * them.
 */
namespace Engine.Tests;

/// <summary>Records its life-cycle calls as "name.Call" into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static List<string> Journal = new();
    /// <summary>
    /// Runs inside Update, after the entry is journalled, so a test can act in the middle of a
    /// frame while other behaviours still have calls to come.
    /// </summary>
    public Action<Recorder>? OnUpdate;
    /// <summary>
    /// Read afresh at each call, OnDestroy included, so the object must still give its real name
    /// while it is being torn down; entries such as "victim.OnDestroy" depend on it.
    /// </summary>
    private string Who => SceneObject.Name;

    protected override void Awake() => Journal.Add($"{Who}.Awake");
    protected override void OnEnable() => Journal.Add($"{Who}.OnEnable");
    protected override void Start() => Journal.Add($"{Who}.Start");
    protected override void Update() { Journal.Add($"{Who}.Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Journal.Add($"{Who}.LateUpdate");
    protected override void OnDisable() => Journal.Add($"{Who}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Who}.OnDestroy");
    protected override void OnApplicationPause(bool paused) => Journal.Add($"{Who}.Pause:{paused}");
    protected override void OnApplicationFocus(bool focused) => Journal.Add($"{Who}.Focus:{focused}");
}

/// <summary>
/// Counts instead of journalling, because one frame may hold no fixed step or several.
/// </summary>
public class FixedCounter : Behaviour
{
    public int Steps;
    protected override void FixedUpdate() => Steps++;
}

public class Thrower : Behaviour
{
    protected override void Update() => throw new InvalidOperationException("boom");
}

public class LifeCycleTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, and the base constructor has already started a
    /// fresh engine when this runs, so the journal begins empty with the new run.
    /// </summary>
    public LifeCycleTests() => Recorder.Journal = new List<string>();

    private static List<string> Journal => Recorder.Journal;

    [Fact]
    public void A_new_component_wakes_at_once_and_starts_before_its_first_frame()
    {
        var a = new SceneObject("a");
        a.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Journal);

        // Start comes once, in the first frame and ahead of Update; the second frame adds only
        // Update and LateUpdate.
        Loop.Step(2, 0.1f);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, Journal);
    }

    [Fact]
    public void Activation_creates_components_inside_the_call_parents_before_children()
    {
        var root = new SceneObject("root");
        // Switched off before the component is added, since adding one to an active object wakes
        // it at once.
        root.SetActive(false);
        root.AddComponent<Recorder>();
        var child = new SceneObject("child");
        // Parented before it gets its component: the child's own flag stays on, and only the
        // inactive parent keeps its recorder asleep.
        child.Node.SetParent(root.Node);
        child.AddComponent<Recorder>();
        Loop.Step(1, 0.1f);
        Assert.Empty(Journal);

        // No frame is stepped before the check, so the wake-up calls must have run inside
        // SetActive itself.
        root.SetActive(true);
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, Journal);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_hierarchy_and_never_awoken_parts_get_no_destroy_call()
    {
        var root = new SceneObject("root");
        root.AddComponent<Recorder>();
        var child = new SceneObject("child");
        // Off before its recorder is added, so that recorder never wakes. It must therefore stay
        // out of the journal even when the root's destruction takes the child with it.
        child.SetActive(false);
        child.Node.SetParent(root.Node);
        child.AddComponent<Recorder>();
        Journal.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "root.OnDisable" }, Journal);
        EngineObject.DestroyImmediate(root);
        Assert.Equal(new[] { "root.OnDisable", "root.OnDestroy" }, Journal);
        Assert.True(child == null);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_then_the_object_equals_null()
    {
        var victim = new SceneObject("victim");
        var recorder = victim.AddComponent<Recorder>();
        var killer = new SceneObject("killer").AddComponent<Recorder>();
        bool aliveRightAfterDestroy = false;
        killer.OnUpdate = _ =>
        {
            // The callback runs in both steps below. Frame 1 only gets the starts over with; the
            // destroy waits for frame 2, whose journal is compared in full.
            if (EngineTime.FrameCount != 2) return;
            EngineObject.Destroy(victim);
            aliveRightAfterDestroy = victim != null && !victim.IsDestroyed;
        };
        Loop.Step(1, 0.1f);
        Journal.Clear();

        Loop.Step(0.1f);
        Assert.True(aliveRightAfterDestroy);
        // Destroy was called during killer.Update, yet the victim still gets its LateUpdate;
        // OnDisable and OnDestroy follow once all the late updates are done.
        Assert.Equal(new[] { "victim.Update", "killer.Update", "victim.LateUpdate", "killer.LateUpdate", "victim.OnDisable", "victim.OnDestroy" }, Journal);
        Assert.True(victim == null);
        Assert.True(recorder == null);
        Assert.False(victim);
        // The variable still refers to a managed object; only the engine's equality and its
        // conversion to bool report it as gone. Members used on it from here on must answer
        // quietly instead of throwing.
        Assert.True(victim!.IsDestroyed);
        Assert.True(victim.Equals(null));
        Assert.DoesNotContain(victim, SceneLoader.ActiveScene.RootObjects);
        Assert.Null(victim!.GetComponent<Recorder>());
        Assert.True(victim.Node == null);
        Assert.Equal("null", victim.ToString());
    }

    [Fact]
    public void Destroying_a_component_removes_it_at_the_end_of_the_frame()
    {
        var obj = new SceneObject("holder");
        var r = obj.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        Assert.Same(r, obj.GetComponent<Recorder>());
        Loop.Step(0.1f);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.True(obj != null);
        Assert.EndsWith("holder.OnDestroy", Journal.Last());

        var log = CaptureLog();
        // An object cannot lose its node on its own: the request is refused with an error entry
        // and the node stays.
        EngineObject.DestroyImmediate(obj.Node);
        Assert.True(obj.Node != null);
        Assert.Contains(log, e => e.Type == LogType.Error && e.Text.Contains("placement node"));
    }

    [Fact]
    public void Delayed_destroy_counts_scaled_time()
    {
        var obj = new SceneObject("later");
        EngineObject.Destroy(obj, 0.5f);
        // Four steps reach 0.4 s, short of the 0.5 s delay, and two more reach 0.6 s. The exact
        // limit is stepped over, so rounding in the summed deltas cannot decide the result.
        Loop.Step(4, 0.1f);
        Assert.True(obj != null);
        Loop.Step(2, 0.1f);
        Assert.True(obj == null);
    }

    [Fact]
    public void A_disabled_behaviour_neither_starts_nor_updates_until_enabled_and_starts_once()
    {
        var obj = new SceneObject("b");
        var r = obj.AddComponent<Recorder>();
        // Adding the component has already run Awake and OnEnable, so this brings OnDisable; Start
        // is still owed and waits for the first enabled frame.
        r.Enabled = false;
        Loop.Step(2, 0.1f);
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.OnDisable" }, Journal);

        r.Enabled = true;
        Loop.Step(1, 0.1f);
        // Off and on again between two frames brings another OnDisable and OnEnable but no second
        // Start. The three OnEnable calls are the adding and the two re-enablings.
        r.Enabled = false;
        r.Enabled = true;
        Loop.Step(1, 0.1f);
        Assert.Single(Journal, e => e == "b.Start");
        Assert.Equal(3, Journal.Count(e => e == "b.OnEnable"));
        Assert.Equal(2, Journal.Count(e => e == "b.Update"));
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time()
    {
        var counter = new SceneObject("f").AddComponent<FixedCounter>();
        // Each frame of 0.078125 s holds 2.5 fixed steps, so two frames give 5 only if the half
        // step left by the first is carried over; dropping it would give 4. The values are exact
        // in binary, which allows equality checks on the floats.
        EngineTime.FixedDeltaTime = 0.03125f;
        Loop.Step(2, 0.078125f);
        Assert.Equal(5, counter.Steps);

        // With scale 0, three more frames add nothing to Time or to the fixed steps, while
        // UnscaledTime grows to 5 x 0.078125 = 0.390625 and the frames are still counted.
        EngineTime.TimeScale = 0;
        Loop.Step(3, 0.078125f);
        Assert.Equal(5, counter.Steps);
        Assert.Equal(0.15625f, EngineTime.Time);
        Assert.Equal(0.390625f, EngineTime.UnscaledTime);
        Assert.Equal(5, EngineTime.FrameCount);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_still_run()
    {
        var log = CaptureLog();
        // Added before the recorder, and updates run in the order of adding, so the exception is
        // thrown while the recorder's update is still to come.
        new SceneObject("t").AddComponent<Thrower>();
        new SceneObject("r").AddComponent<Recorder>();
        Loop.Step(1, 0.1f);
        Assert.Contains("r.Update", Journal);
        Assert.Contains(log, e => e.Type == LogType.Exception && e.Text.Contains("boom"));
    }

    [Fact]
    public void A_new_run_forgets_the_last_one_without_calling_its_objects()
    {
        var old = new SceneObject("old");
        old.AddComponent<Recorder>();
        new SceneObject("cam").AddComponent<Camera>();
        bool resetting = false;
        EngineLoop.Resetting += () => resetting = true;
        // Starting again replaces the current run, so the new loop is stepped here; the fixture's
        // Loop property still holds the earlier one.
        var loop = EngineLoop.StartHeadless();
        loop.Step(0.1f);

        Assert.True(resetting);
        Assert.DoesNotContain("old.Update", Journal);
        Assert.DoesNotContain("old.OnDestroy", Journal);
        Assert.Empty(SceneLoader.ActiveScene.RootObjects);
        Assert.Empty(Camera.AllCameras);
        Assert.Equal(1, EngineTime.FrameCount);
    }

    [Fact]
    public void Switching_off_an_object_of_an_earlier_run_leaves_the_new_runs_behaviours_alone()
    {
        var old = new SceneObject("old").AddComponent<Recorder>();
        EngineLoop.Current!.Step(0.1f);               // the old behaviour holds the first update slot of its run
        var loop = EngineLoop.StartHeadless();
        new SceneObject("new").AddComponent<Recorder>();
        loop.Step(0.1f);                              // the new one holds the first slot of this run
        Journal.Clear();

        // The old behaviour and the new one held the same slot number in their own runs. Giving
        // the slot up by number alone would silence the new behaviour.
        old.Enabled = false;
        EngineObject.Destroy(old.SceneObject);
        loop.Step(0.1f);

        Assert.Contains("new.Update", Journal);
    }

    [Fact]
    public void Pause_and_focus_reach_every_started_behaviour()
    {
        new SceneObject("p").AddComponent<Recorder>();
        Loop.Step(1, 0.1f);
        Application.SetPaused(true);
        // Repeating the current state must not notify again, hence a single "Pause:True" in the
        // expected list.
        Application.SetPaused(true);
        Application.SetPaused(false);
        Application.SetFocused(false);
        Assert.Equal(new[] { "p.Pause:True", "p.Pause:False", "p.Focus:False" }, Journal.Where(e => e.Contains(':')));
    }

    [Fact]
    public void Components_are_found_by_type_by_name_and_in_children_inactive_ones_on_request()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Node.SetParent(root.Node);
        var rec = child.AddComponent<Recorder>();
        // Switched off only after its recorder was added, so the component has woken and is hidden
        // from the default search by activity alone.
        child.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
        // The short type name and the full name with its namespace both find the component, and a
        // base type matches derived ones.
        Assert.Same(rec, child.GetComponent("Recorder"));
        Assert.Same(rec, child.GetComponent("Engine.Tests.Recorder"));
        Assert.Same(rec, child.GetComponent(typeof(Behaviour)));
        Assert.Same(child.Node, rec.GetComponent<PlacementNode>());
        Assert.Same(rec, root.GetComponentInChildren(typeof(Recorder), includeInactive: true));
        Assert.Null(root.GetComponentInChildren(typeof(Recorder)));
        Assert.Equal(new Component[] { rec }, root.GetComponentsInChildren(typeof(Behaviour), includeInactive: true));
        Assert.Same(child.Node, rec.GetComponentInParent(typeof(PlacementNode)));   // its own object comes first
    }
}
