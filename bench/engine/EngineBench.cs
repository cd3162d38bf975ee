// The engine benchmark: (1) one frame of 10^4 behaviours' per-frame calls over a 10^4-object hierarchy
// against plain loops of virtual calls; (2) instantiating a 500-node template against building the same
// objects in code; (3) opening a 20 MB bundle and loading all its assets, then using each, against reading
// the file.
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Engine;
using StbImageWriteSharp;

namespace Pelmora.Bench;

public static class EngineBench
{
    public static int Run()
    {
        EngineLog.EchoToStandardError = false;
        FrameCalls();
        Templates();
        Bundles();
        return 0;
    }

    // ---- (1) per-frame calls -------------------------------------------------------------------------

    // Four kinds of component, as a frame calls many kinds: each does the same small work in its own way.
    public abstract class Ticker : Behaviour
    {
        public static long Sum;
        public int Value = 1;
        /// <summary>The same work, for the plain loop over the very same objects.</summary>
        public abstract void Tick();
    }
    public sealed class TickerA : Ticker { protected override void Update() => Sum += Value; public override void Tick() => Sum += Value; }
    public sealed class TickerB : Ticker { protected override void Update() => Sum += 2 * Value; public override void Tick() => Sum += 2 * Value; }
    public sealed class TickerC : Ticker { protected override void Update() => Sum += 3 * Value; public override void Tick() => Sum += 3 * Value; }
    public sealed class TickerD : Ticker { protected override void Update() => Sum -= Value; public override void Tick() => Sum -= Value; }

    private abstract class PlainBase
    {
        public static long Sum;
        public int Value = 1;
        public abstract void Tick();
    }
    private sealed class PlainA : PlainBase { public override void Tick() => Sum += Value; }
    private sealed class PlainB : PlainBase { public override void Tick() => Sum += 2 * Value; }
    private sealed class PlainC : PlainBase { public override void Tick() => Sum += 3 * Value; }
    private sealed class PlainD : PlainBase { public override void Tick() => Sum -= Value; }

    private static readonly Type[] s_tickerKinds = [typeof(TickerA), typeof(TickerB), typeof(TickerC), typeof(TickerD)];

    private static PlainBase NewPlain(int kind) => kind switch { 0 => new PlainA(), 1 => new PlainB(), 2 => new PlainC(), _ => new PlainD() };

    private static void FrameCalls()
    {
        const int count = 10_000, frames = 2_000;
        var loop = EngineLoop.StartHeadless();
        // A tree ten wide per level: 10 roots, 100 children, 1000 grandchildren, 8890 below them.
        var nodes = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var so = new SceneObject($"n{i}");
            if (i >= 10) so.Node.SetParent(nodes[(i - 10) / 10].Node, worldPositionStays: false);
            so.AddComponent(s_tickerKinds[i % 4]);
            nodes.Add(so);
        }
        loop.Step(10, 1f / 60);

        var same = nodes.Select(n => n.GetComponent<Ticker>()!).ToArray();
        var plain = Enumerable.Range(0, count).Select(i => NewPlain(i % 4)).ToArray();
        var oneKind = Enumerable.Range(0, count).Select(_ => NewPlain(0)).ToArray();
        double engine = Measure(frames, () => loop.Step(1f / 60));
        double sameObjects = Measure(frames, () => { foreach (var t in same) t.Tick(); });
        double fresh = Measure(frames, () => { foreach (var p in plain) p.Tick(); });
        double inlined = Measure(frames, () => { foreach (var p in oneKind) p.Tick(); });
        // Baselines: the same component objects where they lie in memory (among their scene objects and nodes),
        // which isolates the frame loop's own cost; plain objects of the same four kinds allocated back to back,
        // one virtual call each, which adds what scattering costs; and, for scale, plain objects of one kind,
        // whose call the JIT inlines away (guarded devirtualization), so that loop makes no call at all.
        Report("1a. one frame of 10^4 Update calls (four kinds)", "us/frame", engine * 1e6, "plain virtual loop over the same 10^4 components", sameObjects * 1e6, "report");
        Report("1b. one frame of 10^4 Update calls (four kinds)", "us/frame", engine * 1e6, "plain objects of the four kinds, back to back", fresh * 1e6, "goal <= 3x");
        Report("1c. one frame of 10^4 Update calls (four kinds)", "us/frame", engine * 1e6, "plain objects of one kind: the JIT inlines the call", inlined * 1e6, "report: no calls at all");
    }

    // ---- (2) templates -------------------------------------------------------------------------------

    public sealed class Card : Behaviour
    {
        public int Rank;
        public string Suit = "";
        public Vector3 Offset;
        public Color Tint;
    }

    private static void Templates()
    {
        EngineLoop.StartHeadless();
        ComponentTypes.Register(typeof(Card));
        const int nodes = 500;
        var template = Template.FromJson("bench/cards.prefab", TemplateJson(nodes));
        double viaTemplate = Measure(200, () => EngineObject.DestroyImmediate(template.Instantiate()));
        double inCode = Measure(200, () => EngineObject.DestroyImmediate(BuildInCode(nodes)));
        Report("2. instantiate a 500-node template", "objects/s", nodes / viaTemplate, "same objects built in code", nodes / inCode, "report");
    }

    private static string TemplateJson(int nodes)
    {
        // Node i's children are 5i+1 .. 5i+5, so 500 nodes make a tree four levels deep.
        string Node(int i)
        {
            var kids = Enumerable.Range(5 * i + 1, 5).Where(k => k < nodes).Select(Node);
            return $$"""{"name":"c{{i}}","position":[{{i}},0,0],"components":[{"type":"Card","rank":{{i % 13}},"suit":"hearts","offset":[1,2,3],"tint":[1,0,0,1]}],"children":[{{string.Join(",", kids)}}]}""";
        }
        return Node(0);
    }

    private static SceneObject BuildInCode(int nodes)
    {
        var made = new SceneObject[nodes];
        for (int i = 0; i < nodes; i++)
        {
            var so = new SceneObject($"c{i}");
            if (i > 0) so.Node.SetParent(made[(i - 1) / 5].Node, worldPositionStays: false);
            so.Node.LocalPosition = new Vector3(i, 0, 0);
            var card = so.AddComponent<Card>();
            card.Rank = i % 13; card.Suit = "hearts"; card.Offset = new Vector3(1, 2, 3); card.Tint = Color.Red;
            made[i] = so;
        }
        return made[0];
    }

    // ---- (3) bundles ---------------------------------------------------------------------------------

    private static void Bundles()
    {
        EngineLoop.StartHeadless();
        var path = Path.Combine(Path.GetTempPath(), $"pelmora-bench-{Environment.ProcessId}.abdata");
        try
        {
            File.WriteAllBytes(path, MakeBundle());
            double mb = new FileInfo(path).Length / 1e6;
            void ReadFile() => File.ReadAllBytes(path);
            void Open()
            {
                var bundle = AssetBundle.LoadFromFile(path)!;
                if (bundle.LoadAllAssets().Length == 0) throw new InvalidOperationException("no assets");
                bundle.Unload(true);
            }
            // Images, sounds and texts are read and decoded when first used: the cost that moved there.
            void OpenAndUse()
            {
                var bundle = AssetBundle.LoadFromFile(path)!;
                foreach (var asset in bundle.LoadAllAssets()) Use(asset);
                bundle.Unload(true);
            }
            // The three take turns, so the machine's drift and the collector's work on the large arrays fall on each alike.
            double read = double.MaxValue, open = double.MaxValue, used = double.MaxValue;
            for (int round = 0; round < 9; round++)
            {
                read = Math.Min(read, Measure(3, ReadFile, batches: 1));
                open = Math.Min(open, Measure(3, Open, batches: 1));
                used = Math.Min(used, Measure(1, OpenAndUse, batches: 1));
            }
            Report($"3a. open a {mb:0.0} MB bundle and load all assets", "MB/s", mb / open, "reading the same file", mb / read, "goal >= 0.4x");
            Report($"3b. the same, then first use of every asset (decoding)", "MB/s", mb / used, "reading the same file", mb / read, "report");
        }
        finally { File.Delete(path); }
    }

    private static void Use(EngineObject asset)
    {
        long touched = asset switch
        {
            Texture t => t.Pixels.Length,
            AudioClip c => c.Samples.Length,
            TextAsset x => x.Bytes.Length,
            _ => 1,
        };
        if (touched == 0) throw new InvalidOperationException($"{asset.Name} is empty");
    }

    private static byte[] MakeBundle()
    {
        var random = new Random(7);
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, byte[] bytes)
            {
                // Stored or deflated as the pack tool does.
                using var s = zip.CreateEntry("assets/build/bench/" + name, Pelmora.Tools.Pack.BundleWriter.LevelFor(name)).Open();
                s.Write(bytes);
            }
            var writer = new ImageWriter();
            for (int i = 0; i < 56; i++)
            {
                // Textured art: noisy but partly compressible, like real sprites.
                var rgba = new byte[256 * 256 * 4];
                for (int p = 0; p < rgba.Length; p++) rgba[p] = (byte)(p % 4 == 3 ? 255 : (random.Next(64) + (p / 1024)));
                var png = new MemoryStream();
                writer.WritePng(rgba, 256, 256, ColorComponents.RedGreenBlueAlpha, png);
                Add($"art/tile{i}.png", png.ToArray());
            }
            for (int i = 0; i < 6; i++) Add($"sound/s{i}.wav", Wav(random, 44100, 300_000));
            for (int i = 0; i < 20; i++)
            {
                var sb = new StringBuilder();
                for (int line = 0; line < 4000; line++) sb.Append("local v").Append(line).Append(" = ").Append(random.Next()).Append('\n');
                Add($"lua/mod{i}.bytes", Encoding.UTF8.GetBytes(sb.ToString()));
            }
        }
        return ms.ToArray();
    }

    private static byte[] Wav(Random random, int rate, int frames)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.05) * 8000 + random.Next(-500, 500)));
        return ms.ToArray();
    }

    // ---- helpers -------------------------------------------------------------------------------------

    /// <summary>Seconds per run: the fastest of <paramref name="batches"/> batches of <paramref name="runs"/> runs, after one warm-up batch. The fastest
    /// batch is the one least disturbed by other work on the machine, for the engine and baselines alike.</summary>
    private static double Measure(int runs, Action action, int batches = 8)
    {
        double best = double.MaxValue;
        for (int b = 0; b <= batches; b++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < runs; i++) action();
            sw.Stop();
            if (b > 0) best = Math.Min(best, sw.Elapsed.TotalSeconds / runs);
        }
        return best;
    }

    private static void Report(string what, string unit, double value, string baselineName, double baseline, string goal)
    {
        Console.WriteLine(what);
        Console.WriteLine($"   engine:   {value,12:N1} {unit}");
        Console.WriteLine($"   baseline: {baseline,12:N1} {unit}  ({baselineName})");
        Console.WriteLine($"   ratio:    {value / baseline,12:N2}  ({goal})");
    }
}
