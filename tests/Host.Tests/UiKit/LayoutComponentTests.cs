// The screen-shape scalers through screen resizes, the orientation set-up and its families, and the small
// components (spinner, delayed destruction, wave effect presets, user picture).
using Engine;
using Engine.Particles;
using Engine.Physics;
using Engine.UI;
using LuaFramework;

namespace Host.Tests.UiKit;

/// <summary>
/// Puts screen-dependent and small UI components on fresh scene objects, steps the engine loop that
/// the base class supplies, and checks the scales, sizes, orientations and sprites that result. The
/// scaler tests change the size of the simulated device and compare with factors worked out from a
/// 1280 by 720 design. Components that read their settings on waking are added to an inactive
/// object, filled in and then activated; activating first would run them with default values.
/// Static hooks and files outlive a test, so the tests that use them clean up in a finally block.
/// </summary>
[Collection(LuaHost.LuaHostCollection.Name)]
public class LayoutComponentTests : UiKitTest
{
    /// <summary>
    /// Sets both dimensions before the step, so the components see one change of shape and not a
    /// passing mix of old and new. The step is what lets them react; without it the scales would
    /// still be those of the former size.
    /// </summary>
    private void Resize(int width, int height)
    {
        Backend.Device.Width = width;
        Backend.Device.Height = height;
        Loop.Step(1f / 60);
    }

    // Screen sizes against the default design of 1280 × 720: expected factor of each rule.
    public static TheoryData<int, int, double, double, double, double> Aspects => new()
    {
        // w, h, collider width factor, collider height factor, node (taller), transform (wider)
        { 1280, 720, 1, 1, 1, 1 },
        { 2340, 1080, 1, 1 / ((2340.0 / 1080) / (1280.0 / 720)), 1, 1.21875 },
        { 1024, 768, 0.75, 1, 4.0 / 3, 1 },
        { 720, 1280, (720.0 / 1280) / (1280.0 / 720), 1, (1280.0 / 720) / (720.0 / 1280), 1 },
        { 1920, 1080, 1, 1, 1, 1 },
    };

    /// <summary>
    /// The factors compare aspect ratios, not pixel counts. 1024 × 768 has 4/3 against the design's
    /// 16/9, which is 0.75: the collider's width goes from 100 to 75 and the node grows by 4/3.
    /// 2340 × 1080 gives 1.21875, so the collider's height goes from 50 to about 41.03. 1920 × 1080
    /// has the design's shape and leaves everything at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Aspects))]
    public void Scalers_apply_their_rule_again_after_a_resize(int w, int h, double colliderX, double colliderY, double node, double transform)
    {
        var obj = new SceneObject("scaled");
        // A scale other than 1, so that the later check can show that the collider scaler changes
        // the collider's size and leaves the node's scale alone.
        obj.Node.LocalScale = new Vector3(2, 2, 1);
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(100, 50);
        obj.AddComponent<ScaleCollider2D2Canvas>();
        var nodeOnly = new SceneObject("node");
        nodeOnly.AddComponent<ScaleNode2Canva>();
        var wide = new SceneObject("wide");
        wide.AddComponent<ScaleTransform2Canvas>();
        // Lets the components start before the screen changes, so that what follows tests their
        // reaction to a resize and not just their first set-up.
        Loop.Step(1f / 60);
        Resize(w, h);
        var size = obj.GetComponent<BoxCollider2D>()!.Size;
        Assert.Equal(100 * colliderX, size.x, 3);
        Assert.Equal(50 * colliderY, size.y, 3);
        Assert.Equal(node, nodeOnly.Node.LocalScale.x, 4);
        Assert.Equal(transform, wide.Node.LocalScale.y, 4);
        Assert.Equal(new Vector3(2, 2, 1), obj.Node.LocalScale);

        // Back to the design's shape: everything returns to where it started.
        Resize(1280, 720);
        // The factor applies to the starting size, not to the latest one. Multiplying the current
        // size by the design's factor of 1 would leave a width of 75 after the 1024 × 768 row.
        Assert.Equal(new Vector2(100, 50), obj.GetComponent<BoxCollider2D>()!.Size);
        Assert.Equal(Vector3.One, nodeOnly.Node.LocalScale);
    }

    /// <summary>
    /// The last row comes to 1280 / 900 = 1.4222, measured against the design's width and not the
    /// background's 1000. The middle row has exactly the background's shape and still gets 1, so
    /// the narrow rule begins below that shape.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1.21875)]                                  // wider than the design: (720 × 2340) / (1280 × 1080)
    [InlineData(1000, 720, 1.0)]                                       // between the background (1000 × 720) and the design
    [InlineData(900, 720, (720.0 / 720) * (1280.0 * 720) / (720.0 * 900))]  // narrower than the background
    public void The_panel_scaler_covers_wider_screens_and_screens_narrower_than_its_background(int w, int h, double factor)
    {
        var panel = new SceneObject("panel").AddComponent<ScalePanel2Canvas>();
        panel.BgResolution_Width = 1000;
        panel.BgResolution_Height = 720;
        Loop.Step(1f / 60);
        Resize(w, h);
        Assert.Equal(factor, panel.Node.LocalScale.x, 4);
    }

    [Fact]
    public void The_particle_scaler_shrinks_recorded_systems_on_narrower_screens_and_skips_destroyed_ones()
    {
        var effect = new SceneObject("effect");
        var sparks = new SceneObject("sparks");
        sparks.Node.SetParent(effect.Node, false);
        sparks.AddComponent<ParticleSystem>();
        sparks.Node.LocalScale = new Vector3(2, 2, 2);
        var hidden = new SceneObject("hidden");
        hidden.Node.SetParent(effect.Node, false);
        hidden.AddComponent<ParticleSystem>();
        hidden.SetActive(false);
        var gone = new SceneObject("gone");
        gone.Node.SetParent(effect.Node, false);
        gone.AddComponent<ParticleSystem>();
        // The scaler records the particle systems below it when it is added, so the children must
        // exist by now. The count of 3 includes the inactive one.
        var scaler = effect.AddComponent<UIParticleScale>();
        Assert.Equal(3, scaler.scaleDatas.Count);
        EngineObject.Destroy(gone);
        // Destroy takes effect with the step. The resize after it then meets a recorded system
        // whose object is gone and must pass over it without failing.
        Loop.Step(1f / 60);
        Resize(1024, 768);
        // 1024 × 768 gives the factor 0.75, applied to each recorded scale: 2 becomes 1.5, and the
        // hidden system's 1 becomes 0.75 although it is inactive.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), sparks.Node.LocalScale);
        Assert.Equal(0.75f, hidden.Node.LocalScale.x, 4);
        Resize(2340, 1080);
        // A wider screen brings back the recorded scale and does not enlarge it: 2, not 2 ×
        // 1.21875.
        Assert.Equal(new Vector3(2, 2, 2), sparks.Node.LocalScale);
    }

    /// <summary>
    /// The flags run portrait, upside down, right, left; the family is 1 for portrait and 0 for
    /// landscape. A fixed orientation wins over how the device is held. Under automatic rotation
    /// the held orientation is pinned if it is allowed, as with PortraitUpsideDown in the fourth
    /// row; otherwise an allowed one is taken, as in the fifth, where a device held in landscape
    /// gets Portrait.
    /// </summary>
    [Theory]
    [InlineData(SupportScreenRotate_Orientations.Portrait, false, false, false, false, DeviceOrientation.LandscapeLeft, ScreenOrientation.Portrait, 1)]
    [InlineData(SupportScreenRotate_Orientations.PortraitUpsideDown, false, false, false, false, DeviceOrientation.Portrait, ScreenOrientation.PortraitUpsideDown, 1)]
    [InlineData(SupportScreenRotate_Orientations.LandscapeRight, false, false, false, false, DeviceOrientation.Portrait, ScreenOrientation.LandscapeRight, 0)]
    [InlineData(SupportScreenRotate_Orientations.AutoRotation, true, true, false, false, DeviceOrientation.PortraitUpsideDown, ScreenOrientation.PortraitUpsideDown, 1)]
    [InlineData(SupportScreenRotate_Orientations.AutoRotation, true, false, false, false, DeviceOrientation.LandscapeLeft, ScreenOrientation.Portrait, 1)]
    [InlineData(SupportScreenRotate_Orientations.AutoRotation, false, false, true, true, DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeRight, 0)]
    [InlineData(SupportScreenRotate_Orientations.AutoRotation, false, false, false, true, DeviceOrientation.Portrait, ScreenOrientation.LandscapeLeft, 0)]
    public void Orientation_is_pinned_to_the_chosen_family_and_the_scripts_are_told_which(SupportScreenRotate_Orientations wanted,
        bool portrait, bool upsideDown, bool right, bool left, DeviceOrientation held, ScreenOrientation pinned, int family)
    {
        var told = new List<int>();
        // A static slot, so the finally block sets it back to null; otherwise later tests would go
        // on adding to this list.
        PelmoraFrame_NotificationToLua.OnSupportScreenRotate = told.Add;
        try
        {
            Device.Orientation = held;
            Screen.Orientation = ScreenOrientation.LandscapeLeft;
            var obj = new SceneObject("rotate");
            // Inactive while the fields are filled in, because the component acts on them once it
            // becomes active.
            obj.SetActive(false);
            var c = obj.AddComponent<SupportScreenRotate>();
            (c.Orientation, c.Portrait, c.PortraitUpsideDown, c.LandscapeRight, c.LandscapeLeft) = (wanted, portrait, upsideDown, right, left);
            obj.SetActive(true);
            Loop.Step(1f / 60);
            // Exactly one notice has been sent by the end of the first step, and the pin is
            // already in place.
            Assert.Equal([family], told);
            Assert.Equal(pinned, Screen.Orientation);
            Loop.StepSeconds(0.6f);
            // A fixed orientation stays; automatic rotation among the allowed ones takes over half a second later.
            Assert.Equal(wanted == SupportScreenRotate_Orientations.AutoRotation ? ScreenOrientation.AutoRotation : pinned, Screen.Orientation);
            // The allowed orientations must reach the screen's own switches unchanged, since from
            // here on the screen rotates by itself among them.
            if (wanted == SupportScreenRotate_Orientations.AutoRotation)
                Assert.Equal((portrait, upsideDown, left, right), (Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown, Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight));
        }
        finally { PelmoraFrame_NotificationToLua.OnSupportScreenRotate = null; }
    }

    [Fact]
    public void Automatic_rotation_over_both_families_logs_pins_nothing_and_tells_landscape()
    {
        var told = new List<int>();
        PelmoraFrame_NotificationToLua.OnSupportScreenRotate = told.Add;
        try
        {
            // A known orientation to start from: since nothing is pinned, it must still be there
            // after the first step.
            Screen.Orientation = ScreenOrientation.LandscapeRight;
            var obj = new SceneObject("rotate");
            obj.SetActive(false);
            var c = obj.AddComponent<SupportScreenRotate>();
            // With both families allowed there is no single one to pin. The component's
            // Orientation is left at its default, which ends in automatic rotation as the last
            // checks show.
            c.Portrait = c.PortraitUpsideDown = c.LandscapeLeft = c.LandscapeRight = true;
            obj.SetActive(true);
            Loop.Step(1f / 60);
            Assert.Equal([0], told);
            Assert.Equal(ScreenOrientation.LandscapeRight, Screen.Orientation);
            // Compares the end of the line, so a prefix may vary but this wording may not.
            Assert.Contains(Log.Lines, l => l.Text.EndsWith("允许横竖屏自动切换，乱七八糟，不做处理!!!"));
            Loop.StepSeconds(0.6f);
            Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
            Assert.True(Screen.AutorotateToPortrait && Screen.AutorotateToPortraitUpsideDown && Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight);
        }
        finally { PelmoraFrame_NotificationToLua.OnSupportScreenRotate = null; }
    }

    [Fact]
    public void Rotate_spins_about_the_vertical_axis_at_a_hundred_degrees_a_second()
    {
        var spinner = new SceneObject("spinner").AddComponent<Rotate>();
        spinner.Node.EulerAngles = new Vector3(0, 10, 0);
        Loop.Step(1f / 60);
        // Read after the first step, so the turn made by that step is not counted. The 30 steps
        // that follow make half a second, which is 50 degrees.
        float start = spinner.angle.y;
        for (int i = 0; i < 30; i++) Loop.Step(1f / 60);
        Assert.Equal(start + 50, spinner.angle.y, 2);
        // The component's own angle keeps growing past 360 while the node reports a value within
        // one turn, hence the remainder.
        Assert.Equal(spinner.angle.y % 360, spinner.Node.EulerAngles.y, 1);
    }

    [Fact]
    public void DelayDestroy_destroys_its_object_after_the_delay()
    {
        var toast = new SceneObject("toast");
        // The delay is set before the first step. The two checks fall at 0.4 and 0.6 seconds, on
        // either side of it.
        toast.AddComponent<DelayDestroy>().Delay = 0.5f;
        Loop.StepSeconds(0.4f);
        Assert.False(toast.IsDestroyed);
        Loop.StepSeconds(0.2f);
        Assert.True(toast.IsDestroyed);
    }

    [Theory]
    [InlineData(true, 50f, 0.003f)]
    [InlineData(false, 40f, 0.002f)]
    public void The_wave_effect_takes_its_preset_when_enabled_and_is_inert_on_the_null_backend(bool game, float frequency, float amplitude)
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        // Switched off first, so that IsGameEffect is set before the effect is enabled and chooses
        // its preset.
        cam.SceneObject.SetActive(false);
        var wave = cam.SceneObject.AddComponent<FS_ScreenWave>();
        wave.IsGameEffect = game;
        // Values found in neither preset: if enabling did not overwrite them, the 7 and the 9
        // would show up in the check below.
        wave._Frequency = 7;
        wave._Speed = 9;
        cam.SceneObject.SetActive(true);
        Assert.Equal((frequency, amplitude, 3f), (wave._Frequency, wave._Amplitude, wave._Speed));
        Loop.Step(1f / 60);
        Assert.Equal(frequency, wave._Material.GetFloat("_Frequency"));
        Assert.Same(FS_ScreenWave.WaveShader, wave._Material.Shader);
        Assert.Empty(Log.Lines);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("corrupt")]
    [InlineData("picture")]
    public void The_user_picture_replaces_the_image_only_when_there_is_one_that_decodes(string file)
    {
        var path = Util.userPath + "avatar.png";
        Directory.CreateDirectory(Util.userPath);
        // Removes a file left from before; without this the "none" case could find a picture.
        // File.Delete does nothing when the file does not exist, but it does need the directory
        // created above.
        File.Delete(path);
        // The file exists but is too short to hold a picture, so this case reaches the decoder and
        // fails there, unlike "none".
        if (file == "corrupt") File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        if (file == "picture") File.WriteAllBytes(path, Png(20, 10));
        try
        {
            var target = new SceneObject("avatar", rectNode: true);
            var image = target.AddComponent<Image>();
            var original = Sprite.Create(new Texture(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
            image.Sprite = original;
            ((RectNode)target.Node).SizeDelta = new Vector2(64, 64);
            var loader = new SceneObject("loader");
            loader.SetActive(false);
            var c = loader.AddComponent<OnResetImageInUserPath>();
            (c.Target, c.ImageName) = (target, "avatar.png");
            loader.SetActive(true);
            Loop.Step(1f / 60);
            if (file == "picture")
            {
                Assert.Equal((20, 10), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
                Assert.Equal(new Vector2(0.5f, 0.5f), image.Sprite.Pivot);
                // The node takes the picture's pixel size, 20 by 10, in place of its own 64 by 64.
                Assert.Equal(new Vector2(20, 10), ((RectNode)target.Node).SizeDelta);
            }
            else
            {
                // Checks for the same sprite object, so replacing it with an equal copy would fail
                // too.
                Assert.Same(original, image.Sprite);
                Assert.Equal(new Vector2(64, 64), ((RectNode)target.Node).SizeDelta);
            }
        }
        finally { File.Delete(path); }
    }

    private static byte[] Png(int w, int h)
    {
        using var ms = new MemoryStream();
        // Four bytes for each pixel, so 20 by 10 needs 800. The pixels stay zero because the tests
        // look at the picture's size and not at its content.
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[w * h * 4], w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
