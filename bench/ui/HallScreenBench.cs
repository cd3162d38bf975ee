// The hall screen of the UI benchmark: 1,000 UI nodes (100 room cards of a 10 x 10 grid, each a background
// image, an icon and eight texts; images of one atlas, texts of one font). Our own CPU per frame (layout, meshes,
// the draw list and its batching) for an unchanged frame, a frame in which every card moved, and one in which
// every card moved and every text changed, against the raw calls alone: the very same quads issued through
// raylib's immediate mode, timed without the flush that hands them to the GL driver. What the driver then does (under the test display a
// software rasteriser) is shown for scale, ours and raylib's, but counts in neither figure.
using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using Pelmora.App;
using Raylib_cs;
using Image = Engine.UI.Image;
using RL = Raylib_cs.Raylib;

namespace Pelmora.Bench.Ui;

public static class HallScreenBench
{
    private const int Frames = 300;

    public static void Run()
    {
        using var backend = new RaylibBackend("Pelmora bench ui", 1280, 720, resizable: false);
        var device = (RaylibRenderDevice)backend.Device;
        var loop = EngineLoop.Start(backend);
        EngineTime.TargetFrameRate = 0;
        SystemFonts.Install();
        var (canvas, texts, cards) = BuildHall();
        loop.Step(5, 1f / 60);

        int w = device.Width, h = device.Height;
        var list = canvas.DrawList;
        var ids = list.Commands.Select(c => device.GpuTextureId(c.Texture)).ToArray();
        int commands = list.Commands.Count, quads = list.VertexCount / 4;

        // The texts' two contents, made once: formatting them is not the frame's work.
        var rooms = texts.Select((_, i) => $"Room {i:000}").ToArray();
        var tables = texts.Select((_, i) => $"Table {i:000}").ToArray();

        // The figures take turns, frame by frame, so the machine's load falls on each alike; medians. Each starts
        // right after a frame went to the GL driver, as a real frame's work does: under the test display the driver
        // rasterises on the processor and leaves the caches cold for whatever runs next, ours or raylib's.
        var moved = new double[Frames];
        var changed = new double[Frames];
        var unchanged = new double[Frames];
        var raw = new double[Frames];
        var rawFlush = new double[Frames];
        var submit = new double[Frames];
        for (int frame = -20; frame < Frames; frame++)
        {
            // The raw calls: the same quads and textures through raylib's immediate mode, then its flush, apart.
            device.BeginFrame(Engine.Color.Black);
            long t3 = Stopwatch.GetTimestamp();
            ImmediateQuads(list, ids);
            long t4 = Stopwatch.GetTimestamp();
            Rlgl.DrawRenderBatchActive();
            long t5 = Stopwatch.GetTimestamp();
            device.EndFrame();

            // Ours, every card moved (as a tween or a scroll moves a screen): the meshes stand, placements change.
            long m0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < cards.Count; i++) cards[i].AnchoredPosition = new Vector2(cards[i].AnchoredPosition.x, (frame & 1) == 0 ? 1 : -1);
            FrameRenderer.UpdateCanvases(w, h);
            _ = list.Commands;
            long m1 = Stopwatch.GetTimestamp();
            device.BeginFrame(Engine.Color.Black);
            long t6 = Stopwatch.GetTimestamp();
            device.Draw(list);
            long t7 = Stopwatch.GetTimestamp();
            device.EndFrame();

            // Ours, everything changed: every card moved (layout and transforms), every text new (layout of glyphs).
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < cards.Count; i++) cards[i].AnchoredPosition = new Vector2(cards[i].AnchoredPosition.x, (frame & 1) == 0 ? -2 : 2);
            var contents = (frame & 1) == 0 ? rooms : tables;
            for (int i = 0; i < texts.Count; i++) texts[i].Content = contents[i];
            FrameRenderer.UpdateCanvases(w, h);
            _ = list.Commands;
            long t1 = Stopwatch.GetTimestamp();
            // Ours, nothing changed since: what a frame spends finding that out.
            FrameRenderer.UpdateCanvases(w, h);
            _ = list.Commands;
            long t2 = Stopwatch.GetTimestamp();
            device.BeginFrame(Engine.Color.Black);
            device.Draw(list);
            device.EndFrame();
            if (frame < 0) continue;
            moved[frame] = Ms(m0, m1);
            changed[frame] = Ms(t0, t1);
            unchanged[frame] = Ms(t1, t2);
            raw[frame] = Ms(t3, t4);
            rawFlush[frame] = Ms(t4, t5);
            submit[frame] = Ms(t6, t7);
        }
        int ourCalls = device.DrawCalls;
        double rawMs = Median(raw), movedMs = Median(moved), changedMs = Median(changed);

        // The frame profiler (F3, --profile) on the same moved frames, run as the window runs them (loop.Step): its UI
        // layout phase must tell what the bench's own clock tells of that work, and its submission phase likewise.
        var profiledLayout = new double[Frames];
        var profiledSubmit = new double[Frames];
        for (int frame = -20; frame < Frames; frame++)
        {
            for (int i = 0; i < cards.Count; i++) cards[i].AnchoredPosition = new Vector2(cards[i].AnchoredPosition.x, (frame & 1) == 0 ? 1 : -1);
            loop.Step(1f / 60);
            if (frame < 0) continue;
            profiledLayout[frame] = Engine.Profiling.FrameTimings.LastMs(Engine.Profiling.FramePhase.UiLayout);
            profiledSubmit[frame] = Engine.Profiling.FrameTimings.LastMs(Engine.Profiling.FramePhase.DrawSubmission);
        }

        Console.WriteLine($"ui bench (1): hall screen of {texts.Count + cards.Count * 2} UI nodes ({cards.Count * 2} images, {texts.Count} texts), {quads} quads per frame, {commands} texture runs");
        Console.WriteLine(FormattableString.Invariant($"  baseline  the raw calls: raylib immediate quads, the same quads and textures   {rawMs,8:0.000} ms/frame"));
        Console.WriteLine(FormattableString.Invariant($"  ours      unchanged frame: layout, mesh and draw list checks                {Median(unchanged),8:0.000} ms/frame   goal <= 0.100 ms"));
        Console.WriteLine(FormattableString.Invariant($"  ours      changed frame: every node moved                                  {movedMs,8:0.000} ms/frame   ratio {movedMs / rawMs:0.00}x   goal <= 2x"));
        Console.WriteLine(FormattableString.Invariant($"  ours      changed frame: every node moved, every text new                   {changedMs,8:0.000} ms/frame   ratio {changedMs / rawMs:0.00}x   goal <= 2x"));
        Console.WriteLine(FormattableString.Invariant($"  for scale, with the GL driver's work: raylib's flush of the raw calls {Median(rawFlush):0.000} ms, our submission {Median(submit):0.000} ms"));
        Console.WriteLine($"  draw calls: ours {ourCalls} (goal at most 20)");
        double layoutMs = Median(profiledLayout), submitMs = Median(profiledSubmit), submitBench = Median(submit);
        Console.WriteLine(FormattableString.Invariant($"  the frame profiler on the moved frame: ui layout {layoutMs:0.000} ms (the bench's clock {movedMs:0.000} ms, ratio {layoutMs / movedMs:0.00}x), draw submission {submitMs:0.000} ms (the bench's clock {submitBench:0.000} ms, ratio {submitMs / submitBench:0.00}x)   goal: both within 0.8x to 1.25x"));
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    private static double Median(double[] times)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    // The quads into raylib's own batch; raylib hands its batch to the driver when flushed.
    private static void ImmediateQuads(DrawList list, uint[] textureIds)
    {
        var v = list.Vertices;
        int height = RL.GetScreenHeight();
        // Our quads wind the other way round in raylib's top-left projection; unculled, they are really drawn.
        Rlgl.DisableBackfaceCulling();
        for (int c = 0; c < list.Commands.Count; c++)
        {
            var cmd = list.Commands[c];
            Rlgl.SetTexture(textureIds[c]);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = cmd.FirstVertex; i < cmd.FirstVertex + cmd.VertexCount; i++)
            {
                ref readonly var p = ref v[i];
                Rlgl.Color4f(p.color.r, p.color.g, p.color.b, p.color.a);
                // Immediate mode projects from the top-left corner; texture coordinates address the same GPU texture.
                Rlgl.TexCoord2f(p.uv0.x, p.uv0.y);
                Rlgl.Vertex2f(p.position.x, height - p.position.y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    // 100 room cards in a 10 × 10 grid: each a background image, an icon image and eight texts.
    private static (Canvas Canvas, List<Text> Texts, List<RectNode> Cards) BuildHall()
    {
        var atlas = new Texture(64, 64) { Name = "bench-atlas" };
        var px = new Engine.Color[64 * 64];
        Array.Fill(px, Engine.Color.White);
        atlas.SetPixels(px);
        atlas.Apply();
        var panel = Sprite.Create(atlas, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        var icon = Sprite.Create(atlas, new Rect(32, 32, 32, 32), new Vector2(0.5f, 0.5f));

        var root = new SceneObject("Canvas", rectNode: true);
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var grid = Node(root.Node, "Grid");
        grid.AnchorMin = Vector2.Zero; grid.AnchorMax = Vector2.One; grid.SizeDelta = new Vector2(-20, -20);
        var texts = new List<Text>();
        var cards = new List<RectNode>();
        var rows = grid.SceneObject.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = 4; rows.ChildControlWidth = rows.ChildControlHeight = rows.ChildForceExpandWidth = rows.ChildForceExpandHeight = true;
        for (int r = 0; r < 10; r++)
        {
            var row = Node(grid, $"Row {r}");
            var cols = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            cols.Spacing = 4; cols.ChildControlWidth = cols.ChildControlHeight = cols.ChildForceExpandWidth = cols.ChildForceExpandHeight = true;
            for (int c = 0; c < 10; c++)
            {
                var cardBox = Node(row, $"Card {r}{c}");
                var card = Node(cardBox, "Card");
                card.AnchorMin = Vector2.Zero; card.AnchorMax = Vector2.One; card.SizeDelta = Vector2.Zero;
                cards.Add(card);
                var bg = card.SceneObject.AddComponent<Image>();
                bg.Sprite = panel; bg.Type = ImageType.Sliced; bg.Color = new Engine.Color(0.15f, 0.2f, 0.35f);
                var ic = Node(card, "Icon");
                ic.AnchorMin = ic.AnchorMax = new Vector2(0, 1); ic.Pivot = new Vector2(0, 1);
                ic.AnchoredPosition = new Vector2(4, -4); ic.SizeDelta = new Vector2(20, 20);
                var img = ic.SceneObject.AddComponent<Image>();
                img.Sprite = icon; img.Color = new Engine.Color(1, 0.8f, 0.3f);
                for (int t = 0; t < 8; t++)
                {
                    var tn = Node(card, $"Text {t}");
                    tn.AnchorMin = new Vector2(0, 1); tn.AnchorMax = new Vector2(1, 1); tn.Pivot = new Vector2(0, 1);
                    tn.AnchoredPosition = new Vector2(28, -4 - t * 7); tn.SizeDelta = new Vector2(-30, 8);
                    var text = tn.SceneObject.AddComponent<Text>();
                    text.FontSize = 7;
                    text.Content = $"Room {texts.Count:000}";
                    texts.Add(text);
                }
            }
        }
        return (canvas, texts, cards);
    }

    private static RectNode Node(PlacementNode parent, string name)
    {
        var obj = new SceneObject(name, rectNode: true);
        obj.Node.SetParent(parent, false);
        return (RectNode)obj.Node;
    }
}
