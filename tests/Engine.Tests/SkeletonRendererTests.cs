// The skeleton renderer: every part drawn as its own quad, placed and turned on the node, tinted by the
// skeleton's colour times the part's.
using Engine.Rendering;

namespace Engine.Tests;

public class SkeletonRendererTests : EngineTest
{
    [Fact]
    public void Parts_are_drawn_in_order_placed_turned_and_tinted()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var texture = new Texture(100, 100);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 100);
        var skeleton = new SceneObject("hero").AddComponent<SkeletonRenderer>();
        skeleton.AddPart("body", sprite, Vector2.Zero);
        var arm = skeleton.AddPart("arm", sprite, new Vector2(2, 0), 90);
        arm.Color = new Color(1, 1, 1, 0.5f);
        skeleton.Skeleton.Parts.Add(new SkeletonPart { Name = "empty" });
        skeleton.Skeleton.r = 0.5f;

        var list = new DrawList();
        skeleton.AppendTo(list, camera);
        var v = list.Vertices;
        Assert.Equal(8, v.Length);
        Assert.Equal(new Color(0.5f, 1, 1, 1), v[0].color);
        Assert.Equal(new Color(0.5f, 1, 1, 0.5f), v[4].color);
        // A unit sprite: the body spans one unit around the centre; the arm sits two units right, turned a quarter
        // counter-clockwise, so its top-left corner has moved to the bottom-left.
        Vector3 Screen(float x, float y) => camera.WorldToScreenPoint(new Vector3(x, y, 0));
        Assert.Equal(Screen(-0.5f, 0.5f).x, v[0].position.x, 3);
        Assert.Equal(Screen(1.5f, -0.5f).x, v[4].position.x, 3);
        Assert.Equal(Screen(1.5f, -0.5f).y, v[4].position.y, 3);
        Assert.Same(arm, skeleton.Skeleton.FindPart("arm"));
    }
}
