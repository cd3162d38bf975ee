// The UI benchmark, in a real window (./pelmora bench runs it under Xvfb when there is no display):
// (1) CPU time per frame of a hall-like screen of 1,000 UI nodes (images of one atlas, texts of one
//     font): our update, layout and batch building, for an unchanged frame and for a frame in which
//     every node moved and every text changed, and our GPU submission; against submitting the very
//     same quads straight through raylib's immediate mode (the limit). Draw calls beside each.
// (2) Frames per second of the showcase, unpaced.
// Between the two, EmojiChatBench: a chat of 200 lines with emoji, its mesh rebuilds and draw calls; and
// QrCodeBench: a QR code of 200 characters to a sprite.
using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using Pelmora.App;
using Pelmora.App.Showcase;
using Raylib_cs;
using Font = Engine.Font;
using Image = Engine.UI.Image;
using RL = Raylib_cs.Raylib;

namespace Pelmora.Bench.Ui;

public static class UiBench
{
    private const int Frames = 300;

    public static int Run()
    {
        EngineLog.EchoToStandardError = false;
        HallScreen();
        EmojiChatBench.Run();
        QrCodeBench.Run();
        Showcase();
        return 0;
    }

    private static void HallScreen()
    {
        using var backend = new RaylibBackend("Pelmora bench ui", 1280, 720, resizable: false);
        var device = (RaylibRenderDevice)backend.Device;
        var loop = EngineLoop.Start(backend);
        EngineTime.TargetFrameRate = 0;
        SystemFonts.Install();
        var (canvas, texts, cards) = BuildHall();
        loop.Step(5, 1f / 60);

        int w = device.Width, h = device.Height;
        // Ours, nothing changed: layout checks, mesh checks, draw list and batching.
        var staticCpu = Measure(() => { FrameRenderer.UpdateCanvases(w, h); _ = canvas.DrawList.Commands; });
        int commands = canvas.DrawList.Commands.Count, quads = canvas.DrawList.VertexCount / 4;

        // Ours, everything changed: every card moved (layout and transforms), every text new (layout of glyphs).
        int frame = 0;
        var changedCpu = Measure(() =>
        {
            frame++;
            for (int i = 0; i < cards.Count; i++) cards[i].AnchoredPosition = new Vector2(cards[i].AnchoredPosition.x, (frame & 1) == 0 ? -2 : 2);
            for (int i = 0; i < texts.Count; i++) texts[i].Content = (frame & 1) == 0 ? $"Room {i:000}" : $"Table {i:000}";
            FrameRenderer.UpdateCanvases(w, h);
            _ = canvas.DrawList.Commands;
        });

        // Ours, GPU submission of the finished list (the frame's swap is not counted).
        var submit = MeasureInFrame(device, () => device.Draw(canvas.DrawList));
        int ourCalls = SubmitCalls(device, canvas.DrawList);

        // Baseline: the same quads, same textures, through raylib's own batching.
        var list = canvas.DrawList;
        var ids = list.Commands.Select(c => device.GpuTextureId(c.Texture)).ToArray();
        var baseline = MeasureInFrame(device, () => ImmediateQuads(list, ids));

        Console.WriteLine($"ui bench (1): hall screen of {texts.Count + cards.Count * 2} UI nodes ({cards.Count * 2} images, {texts.Count} texts), {quads} quads per frame");
        Console.WriteLine($"  baseline  raylib immediate quads (same quads, same textures)  {baseline,8:0.000} ms/frame, {commands} texture runs");
        Row("ours      unchanged frame: update, layout, batching", staticCpu, baseline);
        Row("ours      every node moved, every text new", changedCpu, baseline);
        Row("ours      GPU submission of the batches", submit, baseline);
        Row("ours      changed frame + submission (whole CPU side)", changedCpu + submit, baseline);
        Console.WriteLine($"  draw calls: ours {ourCalls} (goal at most 20); goal for the CPU time: at most 2x the baseline");
    }

    private static void Row(string what, double ms, double baseline) =>
        Console.WriteLine(FormattableString.Invariant($"  {what,-62} {ms,8:0.000} ms/frame  ratio {ms / baseline:0.00}x"));

    // Median of per-frame times in milliseconds.
    private static double Measure(Action frame)
    {
        for (int i = 0; i < 20; i++) frame();
        var times = new double[Frames];
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Frames / 2];
    }

    // Times `draw` inside real frames, flushing raylib's batch before the clock stops.
    private static double MeasureInFrame(RaylibRenderDevice device, Action draw)
    {
        double result = 0;
        var times = new double[Frames];
        for (int i = 0; i < Frames + 20; i++)
        {
            device.BeginFrame(Engine.Color.Black);
            long t0 = Stopwatch.GetTimestamp();
            draw();
            Rlgl.DrawRenderBatchActive();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            device.EndFrame();
            if (i >= 20) times[i - 20] = ms;
        }
        Array.Sort(times);
        result = times[Frames / 2];
        return result;
    }

    private static int SubmitCalls(RaylibRenderDevice device, DrawList list)
    {
        device.BeginFrame(Engine.Color.Black);
        device.Draw(list);
        device.EndFrame();
        return device.DrawCalls;
    }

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
        Rlgl.DrawRenderBatchActive();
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

    private static void Showcase()
    {
        Console.WriteLine("ui bench (2): the showcase, unpaced, 300 frames");
        ShowcaseCommand.Run(new[] { "--frames", "300", "--unpaced" });
    }
}
