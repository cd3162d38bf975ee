using Engine.Particles;
using Engine.UI;

namespace Engine.Tests.Presentation;

public class ParticleTests : PresentationTest
{
    private ParticleSystem Emitter(PlacementNode parent, float scale)
    {
        var obj = new SceneObject($"fx{scale}", rectNode: true);
        obj.Node.SetParent(parent, false);
        obj.Node.LocalScale = new Vector3(scale, scale, 1);
        var fx = obj.AddComponent<ParticleSystem>();
        fx.Seed = 3;
        fx.Randomness = 0;
        fx.Spread = 0;               // straight up
        fx.StartSpeed = 100;
        fx.StartLifetime = 1;
        fx.EmissionRate = 10;
        return fx;
    }

    [Fact]
    public void Particles_are_born_at_the_rate_die_after_their_lifetime_and_scale_with_their_node()
    {
        var root = Canvas();
        var small = Emitter(root, 1);
        var big = Emitter(root, 2);
        Loop.Step(30, 1f / 60);      // half a second: five particles each
        Assert.Equal(5, small.ParticleCount);
        var canvas = root.SceneObject.GetComponent<Canvas>()!;
        // The top of everything the canvas draws: only one emitter is enabled at a time.
        float Highest()
        {
            float top = float.MinValue;
            var list = canvas.DrawList;
            foreach (var v in list.Vertices) top = Math.Max(top, v.position.y);
            return top;
        }
        big.Enabled = false;
        Loop.Step(1f / 60);
        float smallTop = Highest();
        big.Enabled = true;
        small.Enabled = false;
        Loop.Step(1f / 60);
        float bigTop = Highest();
        // The oldest particle has risen about 100 × 0.45 units; the doubled node doubles the distance and the size.
        Assert.InRange(smallTop - 360, 40, 60);
        Assert.InRange(bigTop - 360, 2 * (smallTop - 360) - 1, 2 * (smallTop - 360) + 4);

        small.Enabled = true;
        small.Stop();
        Loop.Step(70, 1f / 60);      // longer than a lifetime
        Assert.Equal(0, small.ParticleCount);
    }
}
