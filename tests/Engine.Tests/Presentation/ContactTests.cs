/*
 * Checks contact events between colliders in two and three dimensions, and the movement of a body
 * by its velocity. The tests place objects by setting node positions directly, step the loop so
 * that physics sees the new overlap, and compare the events that logging behaviours on the objects
 * wrote down. Contacts are worked out in fixed steps, so the frame length and the fixed step have
 * to agree wherever the exact list of events matters.
 */
using Engine.Physics;

namespace Engine.Tests.Presentation;

public class ContactTests : PresentationTest
{
    /// <summary>
    /// Writes each callback as kind, phase and the other party's name, in order of arrival. A
    /// trigger callback receives the other collider itself, while a collision callback receives a
    /// record whose scene object is the other party.
    /// </summary>
    private sealed class Log2D : Behaviour, ITriggerHandler2D, ICollisionHandler2D
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter2D(Collider2D o) => Events.Add("trigger enter " + o.Name);
        public void OnTriggerStay2D(Collider2D o) => Events.Add("trigger stay " + o.Name);
        public void OnTriggerExit2D(Collider2D o) => Events.Add("trigger exit " + o.Name);
        public void OnCollisionEnter2D(Collision2D c) => Events.Add("collision enter " + c.SceneObject.Name);
        public void OnCollisionStay2D(Collision2D c) => Events.Add("collision stay " + c.SceneObject.Name);
        public void OnCollisionExit2D(Collision2D c) => Events.Add("collision exit " + c.SceneObject.Name);
    }

    /// <summary>
    /// The counterpart for the three-dimensional handlers. It writes the same wording, so a test
    /// can put both logs on one object and see which set was called.
    /// </summary>
    private sealed class Log3D : Behaviour, ITriggerHandler, ICollisionHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider o) => Events.Add("trigger enter " + o.Name);
        public void OnTriggerStay(Collider o) => Events.Add("trigger stay " + o.Name);
        public void OnTriggerExit(Collider o) => Events.Add("trigger exit " + o.Name);
        public void OnCollisionEnter(Collision c) => Events.Add("collision enter " + c.SceneObject.Name);
        public void OnCollisionStay(Collision c) => Events.Add("collision stay " + c.SceneObject.Name);
        public void OnCollisionExit(Collision c) => Events.Add("collision exit " + c.SceneObject.Name);
    }

    /// <summary>
    /// Only the mover has a body; that is enough for the pair to report contacts to both sides.
    /// They start 3 units apart, which is no overlap, and the trigger flag is set on the wall
    /// alone.
    /// </summary>
    private (SceneObject Mover, Log2D MoverLog, Log2D WallLog) Pair2D(bool trigger)
    {
        var mover = new SceneObject("mover");
        mover.AddComponent<BoxCollider2D>();
        mover.AddComponent<Rigidbody2D>();
        var wall = new SceneObject("wall");
        wall.Node.Position = new Vector3(3, 0, 0);
        wall.AddComponent<BoxCollider2D>().IsTrigger = trigger;
        return (mover, mover.AddComponent<Log2D>(), wall.AddComponent<Log2D>());
    }

    [Theory]
    [InlineData(true, "trigger")]
    [InlineData(false, "collision")]
    public void Overlaps_report_enter_stay_exit_to_both_parties_as_trigger_or_collision(bool trigger, string kind)
    {
        var (mover, moverLog, wallLog) = Pair2D(trigger);
        // Makes each frame below hold one fixed step. With another ratio the number of stay events
        // would change and the exact lists would not match.
        EngineTime.FixedDeltaTime = 1f / 50;
        Loop.Step(1f / 50);
        // Two steps are spent overlapping: the first reports enter and only the second reports
        // stay. Moving away then reports exit without another stay.
        mover.Node.Position = new Vector3(2.5f, 0, 0);
        Loop.Step(1f / 50);
        Loop.Step(1f / 50);
        mover.Node.Position = new Vector3(-5, 0, 0);
        Loop.Step(1f / 50);
        Assert.Equal(new[] { $"{kind} enter wall", $"{kind} stay wall", $"{kind} exit wall" }, moverLog.Events);
        Assert.Equal(new[] { $"{kind} enter mover", $"{kind} stay mover", $"{kind} exit mover" }, wallLog.Events);
    }

    [Fact]
    public void Colliders_without_a_body_on_either_side_never_meet()
    {
        // Both objects stay at the default position and so overlap fully; the missing body is the
        // only reason for silence.
        var a = new SceneObject("a"); a.AddComponent<BoxCollider2D>(); var log = a.AddComponent<Log2D>();
        var b = new SceneObject("b"); b.AddComponent<BoxCollider2D>();
        Loop.Step(3, 1f / 50);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Three_dimensional_triggers_reach_only_the_three_dimensional_handlers()
    {
        var body = new SceneObject("body");
        body.AddComponent<BoxCollider>();
        body.AddComponent<Rigidbody>();
        var log3 = body.AddComponent<Log3D>();
        var log2 = body.AddComponent<Log2D>();
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.Node.Position = new Vector3(0, 0, 0.5f);
        Loop.Step(1f / 50);
        // Looks only at the first event, since stay events may follow it.
        Assert.Equal("trigger enter zone", log3.Events[0]);
        Assert.Empty(log2.Events);
        zone.Node.Position = new Vector3(0, 0, 2f);     // apart along z only
        Loop.Step(2, 1f / 50);
        Assert.Equal("trigger exit zone", log3.Events[^1]);
    }

    [Fact]
    public void A_body_moves_by_its_velocity_each_fixed_step()
    {
        var obj = new SceneObject("o");
        obj.AddComponent<Rigidbody2D>().Velocity = new Vector2(5, 0);
        EngineTime.FixedDeltaTime = 0.02f;
        Loop.StepSeconds(1f, 0.02f);
        // Each step moves 5 × 0.02 = 0.1 units, so the range allows for 49 to 51 steps.
        Assert.InRange(obj.Node.Position.x, 4.9f, 5.11f);   // 50 steps, give or take the clock's rounding
    }
}
