/*
 * Checks tweens that act on nodes, graphics and materials by stepping the engine loop and reading
 * the targets. Trace is the shared driver: it runs one empty frame, then records a reading after
 * each further frame. ShakeTrace adds a seeded random generator to it, so whole runs can be
 * compared. Several tests use Trace only to let time pass and then look at the final state.
 */
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class NodeTweenTests : EngineTest
{
    /// <summary>
    /// Needs a delta above zero, since the loop ends only when the engine clock has moved on by the
    /// given seconds.
    /// </summary>
    private List<Vector3> Trace(Func<Vector3> read, float seconds, float delta = 1f / 30)
    {
        var trace = new List<Vector3>();
        // Tweens show their start in their first frame, so an empty one is spent on that and all
        // later time counts towards the duration.
        Loop.Step(0f);
        // The small slack keeps rounding in the summed frame times from adding one more frame.
        for (double end = EngineTime.UnscaledTimeAsDouble + seconds - 1e-9; EngineTime.UnscaledTimeAsDouble < end;)
        {
            Loop.Step(delta);
            trace.Add(read());
        }
        return trace;
    }

    private List<Vector3> ShakeTrace(int seed, bool snapping = false)
    {
        // Seeding before the tween is made covers random numbers drawn at its creation as well as
        // later.
        EngineRandom.InitState(seed);
        var node = new SceneObject("tapper").Node;
        node.LocalPosition = new Vector3(100, 50, 0);
        NodeTweens.ShakePosition(node, 0.5f, new Vector3(8, 8, 0), vibrato: 20, randomness: 90, snapping: snapping).SetEase(Ease.Linear);
        return Trace(() => node.LocalPosition, 0.5f);
    }

    [Fact]
    public void A_shake_repeats_exactly_under_the_same_seed_stays_within_its_strength_and_comes_to_rest()
    {
        var first = ShakeTrace(7);
        Assert.Equal(first, ShakeTrace(7));
        Assert.NotEqual(first, ShakeTrace(8));
        // The strength of 8 holds for each axis by itself, with a little room for rounding. The z
        // strength is 0, so z must not move at all.
        Assert.All(first, p => Assert.True(MathF.Abs(p.x - 100) <= 8.001f && MathF.Abs(p.y - 50) <= 8.001f && p.z == 0, p.ToString()));
        // Without this, a shake that never moved would pass the limit above.
        Assert.Contains(first, p => Vector3.Distance(p, new Vector3(100, 50, 0)) > 4);
        // The last reading is compared exactly: the shake must end on its starting point, not near
        // it.
        Assert.Equal(new Vector3(100, 50, 0), first[^1]);
    }

    [Fact]
    public void A_snapping_shake_moves_by_whole_numbers()
    {
        // The tapper sits at (100, 50): whole offsets keep it on whole numbers.
        Assert.All(ShakeTrace(3, snapping: true), p => Assert.True(p.x == MathF.Round(p.x) && p.y == MathF.Round(p.y), p.ToString()));
    }

    [Fact]
    public void Scale_and_rotation_shakes_come_back_to_where_they_started()
    {
        var node = new SceneObject("coin").Node;
        node.LocalScale = new Vector3(2, 2, 2);
        NodeTweens.ShakeScale(node, 0.4f, new Vector3(0.5f, 0.5f, 0.5f));
        NodeTweens.ShakeRotation(node, 0.4f, new Vector3(0, 0, 30));
        var angles = Trace(() => node.LocalEulerAngles, 0.4f);
        // A small turn backwards can read as an angle just below 360, so this range means at least
        // 5 degrees either way.
        Assert.Contains(angles, a => a.z is > 5 and < 355);
        Assert.Equal(new Vector3(2, 2, 2), node.LocalScale);
        // Compares by angle because a quaternion and its negation stand for the same rotation.
        Assert.Equal(0, Quaternion.Angle(Quaternion.Identity, node.LocalRotation), 2);
    }

    [Fact]
    public void Rotating_beyond_360_makes_whole_turns_and_the_fast_way_does_not()
    {
        var beyond = new SceneObject("beyond").Node;
        var fast = new SceneObject("fast").Node;
        NodeTweens.Rotate(beyond, new Vector3(0, 0, 720), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        NodeTweens.LocalRotate(fast, new Vector3(0, 0, 720), 1f).SetEase(Ease.Linear);
        float turned = 0, fastTurned = 0;
        var last = Quaternion.Identity;
        // A turn of 720 degrees ends where it began, so the path is summed frame by frame. At 60
        // frames that is 12 degrees each, well under the 180 at which Quaternion.Angle would stop
        // telling the way round. The fast node is measured against its start instead, and must
        // stay there.
        Trace(() => { turned += Quaternion.Angle(last, beyond.Rotation); last = beyond.Rotation; fastTurned += Quaternion.Angle(Quaternion.Identity, fast.LocalRotation); return default; }, 1f, 1f / 60);
        Assert.Equal(720, turned, 0);
        Assert.Equal(0, fastTurned, 2);
    }

    [Fact]
    public void Axis_adding_rotations_turn_about_the_node_or_the_world()
    {
        var start = Quaternion.Euler(0, 0, 90);
        var add = Quaternion.Euler(90, 0, 0);
        var local = new SceneObject("local").Node;
        var world = new SceneObject("world").Node;
        local.LocalRotation = world.LocalRotation = start;
        NodeTweens.LocalRotate(local, new Vector3(90, 0, 0), 0.5f, RotateMode.LocalAxisAdd);
        NodeTweens.LocalRotate(world, new Vector3(90, 0, 0), 0.5f, RotateMode.WorldAxisAdd);
        Trace(() => default, 0.5f);
        // With the added turn on the right it is about the node's own axes; on the left, about the
        // world's.
        Assert.Equal(0, Quaternion.Angle(start * add, local.LocalRotation), 1);
        Assert.Equal(0, Quaternion.Angle(add * start, world.LocalRotation), 1);
        // Makes sure the two orders really give different results for these angles, so that a
        // mixed-up mode cannot pass.
        Assert.True(Quaternion.Angle(local.LocalRotation, world.LocalRotation) > 45);
    }

    [Fact]
    public void Graphic_colour_fade_and_material_colour_tweens_reach_their_values()
    {
        var obj = new SceneObject("panel", rectNode: true);
        var image = obj.AddComponent<Image>();
        GraphicTweens.Fade(image, 0.25f, 0.5f);
        // The material has no shader, yet it must still keep a colour under the given name.
        var mat = new Engine.Rendering.Material((Engine.Rendering.Shader?)null);
        GraphicTweens.Color(mat, "_TintColor", new Color(1, 0, 0, 0.5f), 0.5f);
        Trace(() => default, 0.5f);
        Assert.Equal(0.25f, image.Color.a);
        Assert.Equal(new Color(1, 0, 0, 0.5f), mat.GetColor("_TintColor"));
    }

    [Fact]
    public void A_cross_fade_of_a_subtree_reaches_every_active_graphic_and_skips_inactive_ones()
    {
        var root = new SceneObject("panel", rectNode: true);
        var own = root.AddComponent<Image>();
        var child = new SceneObject("label", rectNode: true);
        child.Node.SetParent(root.Node);
        var label = child.AddComponent<Image>();
        var hidden = new SceneObject("hidden", rectNode: true);
        hidden.Node.SetParent(root.Node);
        var hiddenImage = hidden.AddComponent<Image>();
        // Deactivated before the fade begins, so its tint must remain at 1.
        hidden.SetActive(false);
        GraphicTweens.CrossFadeAlphaAll(root.Node, 0f, 0.5f, ignoreTimeScale: false);
        // Runs past the 0.5 s fade, as no empty frame goes first here.
        Loop.StepSeconds(0.6f);
        Assert.Equal(0f, own.CurrentTint.a);
        Assert.Equal(0f, label.CurrentTint.a);
        Assert.Equal(1f, hiddenImage.CurrentTint.a);
    }
}
