// What the window shows from its first frame until the hall is up: the build's name on the hall's dusk
// colour and a line that fills as the start releases files and opens bundles (StartProgress). Once the
// scripts have started it fills, waits a moment for the hall to build behind it, fades out and goes. It is
// drawn below the error overlay, so a start that fails shows why.
using Engine;
using Engine.UI;

namespace LuaFramework;

public sealed class BootScreen : Behaviour
{
    private const float HoldSeconds = 0.2f, FadeSeconds = 0.35f, TrackWidth = 480;

    private RectNode _fill = null!;
    private Graphic[] _graphics = [];
    private float[] _opacity = [];
    private float _shown, _sinceStarted = -1;

    /// <summary>Builds the boot screen over whatever the first scene draws; it survives the hall's first scene change.</summary>
    public static BootScreen Build()
    {
        StartProgress.Reset();
        var root = HallLook.Screen("BootScreen", 31000);
        var boot = root.AddComponent<BootScreen>();

        var backdrop = Part<Image>(root, "boot_backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.Color = HallLook.Rgba(28, 34, 72);
        var name = Part<Text>(root, "boot_name", s_half, s_half, new Vector2(0, 30), new Vector2(800, 90));
        name.Content = AppInfo.centerName;
        name.FontSize = 64;
        name.Color = HallLook.Gold;
        name.Alignment = TextAnchor.MiddleCenter;
        var track = Part<Image>(root, "boot_track", s_half, s_half, new Vector2(0, -50), new Vector2(TrackWidth, 6));
        track.Color = HallLook.Rgba(255, 255, 255, 40);
        var fill = Part<Image>(track.SceneObject, "boot_fill", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        fill.Color = HallLook.Gold;
        boot._fill = fill.RectNode;
        boot._graphics = [backdrop, name, track, fill];
        boot._opacity = boot._graphics.Select(g => g.Color.a).ToArray();
        return boot;
    }

    private static readonly Vector2 s_half = new(0.5f, 0.5f);

    protected override void Update()
    {
        bool started = LuaManager.isStartOk;
        // The scripts' own start is the last step, so the line is full only once they run.
        _shown = Math.Max(_shown, started ? 1 : StartProgress.Fraction * 0.9f);
        _fill.AnchorMax = new Vector2(_shown, 1);
        if (!started) return;
        _sinceStarted = _sinceStarted < 0 ? 0 : _sinceStarted + EngineTime.UnscaledDeltaTime;
        float fade = Math.Clamp((_sinceStarted - HoldSeconds) / FadeSeconds, 0, 1);
        for (int i = 0; i < _graphics.Length; i++)
        {
            var c = _graphics[i].Color;
            c.a = _opacity[i] * (1 - fade);
            _graphics[i].Color = c;
        }
        if (fade >= 1) Destroy(SceneObject);
    }

    // A graphic stretched between two anchors of its parent, moved by offset, grown by size.
    private static T Part<T>(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offset, Vector2 size) where T : Graphic, new()
    {
        var obj = new SceneObject(name, rectNode: true);
        obj.Node.SetParent(parent.Node, false);
        var node = (RectNode)obj.Node;
        node.AnchorMin = anchorMin;
        node.AnchorMax = anchorMax;
        node.Pivot = anchorMin == anchorMax ? anchorMin : s_half;
        node.SizeDelta = size;
        node.AnchoredPosition = offset;
        var graphic = obj.AddComponent<T>();
        graphic.RaycastTarget = false;
        return graphic;
    }
}
