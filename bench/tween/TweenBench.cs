// `bench tween`: (1) one frame of 10^4 position tweens running at once against a plain loop that sets the same
// positions of the same nodes by the same ease, with the bytes each allocates per frame; (2) creating 10^4
// position tweens from Lua through DoTween against creating them from C# (through the engine directly, and
// through the facade without Lua, which splits the binding's share from the facade's), and (2c) the Lua loop
// taken apart piece by piece, with what collecting its objects costs.
using System.Runtime.InteropServices;
using Engine;
using Engine.Tweening;
using LuaFramework;

namespace Pelmora.Bench.Tween;

public static class TweenBench
{
    private const int Count = 10_000;
    private const float Duration = 1000f;        // long enough that no tween ends while it is measured
    private const Ease Curve = Ease.OutQuad;

    public static int Run()
    {
        EngineLog.EchoToStandardError = false;
        Running();
        Creation();
        return 0;
    }

    // ---- (1) running tweens --------------------------------------------------------------------------

    private static void Running()
    {
        const int frames = 100;
        var loop = EngineLoop.StartHeadless();
        var nodes = new PlacementNode[Count];
        var ends = new Vector3[Count];
        for (int i = 0; i < Count; i++)
        {
            nodes[i] = new SceneObject($"n{i}").Node;
            ends[i] = new Vector3(i % 100, i / 100, 0);
            NodeTweens.LocalMove(nodes[i], ends[i], Duration).SetEase(Curve);
        }
        loop.Step(10, 1f / 60);

        void Frame() => loop.Step(1f / 60);

        // The same work by hand: each animation's time advanced, its ease evaluated, its position interpolated
        // and set (each keeps its own clock, as tweens started at different moments do).
        var starts = new Vector3[Count];
        var elapsed = new double[Count];
        void Plain()
        {
            for (int i = 0; i < Count; i++)
            {
                double t = elapsed[i] += 1f / 60;
                float e = EaseCurves.Evaluate(Curve, (float)(t / Duration));
                var a = starts[i];
                var b = ends[i];
                nodes[i].LocalPosition = new Vector3(a.x + (b.x - a.x) * e, a.y + (b.y - a.y) * e, a.z + (b.z - a.z) * e);
            }
        }
        // Rounds of the two alternate, so a machine busy with other work weighs on both alike.
        var (tweens, plain, ratio) = MeasurePair(frames, Frame, Plain);
        double tweenBytes = BytesPerFrame(frames, Frame);
        double plainBytes = BytesPerFrame(frames, Plain);
        // An empty frame, so the reader can see what of the first figure is the frame loop itself.
        Tweens.KillAll();
        double empty = Measure(frames, () => loop.Step(1f / 60));

        Report("1. one frame of 10^4 position tweens (CPU time)", "us/frame", tweens * 1e6, "plain loop setting the same positions by the same ease", plain * 1e6, "goal <= 2x", ratio);
        Console.WriteLine($"   (an empty frame of the same engine: {empty * 1e6:N1} us)");
        Console.WriteLine($"   allocated: {tweenBytes:N1} bytes/frame with tweens, {plainBytes:N1} bytes/frame plain (goal 0)");
    }

    // ---- (2) creation --------------------------------------------------------------------------------

    private static void Creation()
    {
        var (fromLua, engine, facade) = CreationTimes();
        Report("2a. creating 10^4 position tweens (CPU time)", "ms", fromLua * 1e3, "the same tweens made in C# through the engine", engine * 1e3, "no goal; the binding's and facade's cost");
        Report("2b. creating 10^4 position tweens (CPU time)", "ms", fromLua * 1e3, "the same tweens made in C# through the facade", facade * 1e3, "goal <= 4x; the binding's cost");
        CreationParts();
    }

    /// <summary>Seconds to create 10^4 position tweens from Lua through DoTween, in C# through the engine, in C# through the facade.</summary>
    internal static (double fromLua, double engine, double facade) CreationTimes()
    {
        var (lua, nodes) = CreationHost("tween bench");
        var make = LuaLoop(lua, "DoTween.LocalMoveTo(bench_nodes[i], V.New(i % 100, i / 100, 0), 1)");
        // The script's wrappers of the round before are collected first, as the C# ones are.
        var times = MeasureCreations(
            (() => make.Call(), () => CollectLua(lua)),
            (() => MakeThroughEngine(nodes), null),
            (() => MakeThroughFacade(nodes), null));
        return (times[0], times[1], times[2]);
    }

    // The Lua loop of 2b taken apart: each row does a little more of what DoTween.LocalMoveTo does; then the
    // push of a host object alone, and the collection of what a round left to Lua's collector.
    private static void CreationParts()
    {
        var (lua, nodes) = CreationHost("tween parts bench", TweenCallParts.Register);
        const string args = "bench_nodes[i], V.New(i % 100, i / 100, 0), 1";
        // A row that collects after times the round and the full collection after it, which releases its objects.
        (string Label, string Body, bool CollectAfter)[] rows =
        [
            ("the loop and Vector3.New alone", "s = V.New(i % 100, i / 100, 0)", false),
            ("  + a host call taking the same arguments", $"P.Nothing({args})", false),
            ("  + the tween made (nothing returned)", $"P.Discarded({args})", false),
            ("  + its wrapper returned: DoTween.LocalMoveTo", $"DoTween.LocalMoveTo({args})", false),
            ("a host call returning an object Lua holds", "s = P.Held()", false),
            ("a host call returning a new object", "P.Fresh()", false),
            ("the same through its classic C function", "P.FreshThroughC()", false),
            ("  + the full collection that releases them", "P.FreshThroughC()", true),
            ("a new object through a direct call + its collection", "P.Fresh()", true),
        ];
        var loops = rows.Select(r => LuaLoop(lua, r.Body)).ToArray();
        var (discarded, localMoveTo) = (loops[2], loops[3]);
        var facade = MeasureCreations((() => MakeThroughFacade(nodes), null))[0];
        var times = MeasureCreations(loops.Select((f, k) => ((Action)(() =>
        {
            f.Call();
            if (rows[k].CollectAfter) CollectLua(lua);
        }), (Action?)(() => CollectLua(lua)))).ToArray());
        // Round after round with no full collection between: Lua's collector does its share during the rounds,
        // as it does in a game.
        var inRound = MeasureCreations((() => discarded.Call(), null), (() => localMoveTo.Call(), null));
        // 2b's rounds as they were measured before, each after a forced full .NET collection (see MeasureCreations):
        // the Lua loop in turn with the engine's creator and the facade.
        var afterFull = MeasureCreations(fullCollections: true, [
            (() => MakeThroughFacade(nodes), null),
            (() => localMoveTo.Call(), () => CollectLua(lua)),
            (() => MakeThroughEngine(nodes), null)]);
        // What collecting costs with the 10^4 wrappers of a round left to collect, and with none.
        var collection = MeasureCreations(
            (() => CollectLua(lua), () => { CollectLua(lua); discarded.Call(); }
        ),
            (() => CollectLua(lua), () => { CollectLua(lua); localMoveTo.Call(); }
        ));
        Tweens.KillAll();

        Console.WriteLine("2c. creating 10^4 position tweens from Lua, taken apart (CPU time, ms; best of the rounds)");
        Console.WriteLine($"   {"the facade from C# (baseline)",-52} {facade * 1e3,8:F2}");
        foreach (var (row, t) in rows.Zip(times))
            Console.WriteLine($"   {row.Label,-52} {t * 1e3,8:F2}   {t / facade,6:F1}x");
        Console.WriteLine($"   {"the tween made, no full collection between rounds",-52} {inRound[0] * 1e3,8:F2}   {inRound[0] / facade,6:F1}x");
        Console.WriteLine($"   {"DoTween.LocalMoveTo, no full collection between rounds",-52} {inRound[1] * 1e3,8:F2}   {inRound[1] / facade,6:F1}x");
        Console.WriteLine($"   {"DoTween.LocalMoveTo after a forced full collection",-52} {afterFull[1] * 1e3,8:F2}   {afterFull[1] / afterFull[0],6:F1}x (its facade {afterFull[0] * 1e3:F2})");
        Console.WriteLine($"   {"a full collection after the round of no wrappers",-52} {collection[0] * 1e3,8:F2}");
        Console.WriteLine($"   {"a full collection after the round of 10^4 wrappers",-52} {collection[1] * 1e3,8:F2}");
    }

    // The same tweens as the Lua loop makes, in C# through the engine (with the facade's lengthening and ease) and
    // through the facade.
    private static void MakeThroughEngine(PlacementNode[] nodes)
    {
        for (int i = 0; i < Count; i++) NodeTweens.LocalMove(nodes[i], new Vector3(i % 100, i / 100f, 0), 1 + 0.00001f).SetEase(Ease.Linear);
    }

    private static void MakeThroughFacade(PlacementNode[] nodes)
    {
        for (int i = 0; i < Count; i++) PelmoraFrame_DoTween.LocalMoveTo(nodes[i], new Vector3(i % 100, i / 100f, 0), 1);
    }

    // The host's state with 10^4 nodes, which scripts find in `bench_nodes`.
    private static (LuaBinding.LuaState lua, PlacementNode[] nodes) CreationHost(string name, Action<LuaBinding.LuaState>? register = null)
    {
        var lua = Lua.BenchHost.Start(name, register ?? (_ => { }));
        var nodes = new PlacementNode[Count];
        for (int i = 0; i < Count; i++) nodes[i] = new SceneObject($"n{i}").Node;
        var table = lua.DoString("bench_nodes = {} return bench_nodes", "=nodes")[0] as LuaBinding.LuaTable;
        for (int i = 0; i < Count; i++) table![i + 1] = nodes[i];
        return (lua, nodes);
    }

    private static LuaBinding.LuaFunction LuaLoop(LuaBinding.LuaState lua, string body) => (LuaBinding.LuaFunction)lua.DoString($$"""
        return function()
            local V, P, s = Engine.Vector3, Bench and Bench.TweenCallParts, nil
            for i = 1, {{Count}} do {{body}} end
            return s
        end
        """, "=create")[0]!;

    private static void CollectLua(LuaBinding.LuaState lua)
    {
        lua.DoString("collectgarbage()", "=collect");
        lua.Translator.ReleasePending();
    }

    // Best of the rounds of each creator, taken in turn so load on the machine weighs on all alike; each round
    // starts from no tweens and no young garbage, as a scene's first frame would (`prepare` runs before it, untimed).
    // The collection before a round is of the young generation only: a forced full one makes the runtime's
    // collector hand the freed regions back to the system, and the next round paid for faulting them in again
    // (the Lua round, whose wrappers had lived through the other creators' rounds, up to twice its own cost:
    // 10^5 page faults a run against 10^4). A game never forces one; 2c shows the figure with it.
    // Rounds start after a warm-up long enough for the .NET JIT to have given the hot code its final tier: it
    // recompiles a method only after the method has run for a while, on a background thread, so the first few
    // rounds would time code that a game calling these all along never runs.
    private static double[] MeasureCreations(params (Action Create, Action? Prepare)[] creators) =>
        MeasureCreations(fullCollections: false, creators);

    private static double[] MeasureCreations(bool fullCollections, (Action Create, Action? Prepare)[] creators)
    {
        void Round(int k)
        {
            Tweens.KillAll();
            creators[k].Prepare?.Invoke();
            if (fullCollections) GC.Collect();
            else GC.Collect(0);
        }
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 0.5)
            for (int k = 0; k < creators.Length; k++) { Round(k); creators[k].Create(); }
        var best = new double[creators.Length];
        Array.Fill(best, double.MaxValue);
        for (int round = 0; round < 10; round++)
            for (int k = 0; k < creators.Length; k++)
            {
                Round(k);
                best[k] = Math.Min(best[k], Time(1, creators[k].Create));
            }
        Tweens.KillAll();
        return best;
    }

    private static double Measure(int runs, Action action)
    {
        double best = double.MaxValue;
        for (int b = 0; b < 7; b++)
        {
            double t = Time(runs, action);
            if (b > 0) best = Math.Min(best, t);
        }
        return best;
    }

    // Rounds of the two alternate (in turn which goes first), so a machine busy with other work weighs on both
    // alike; the ratio is the median of the rounds' own ratios, the times the best of each.
    private static (double A, double B, double Ratio) MeasurePair(int runs, Action a, Action b)
    {
        double bestA = double.MaxValue, bestB = double.MaxValue;
        var ratios = new List<double>();
        for (int round = 0; round < 21; round++)
        {
            double ta, tb;
            if ((round & 1) == 0) { ta = Time(runs, a); tb = Time(runs, b); }
            else { tb = Time(runs, b); ta = Time(runs, a); }
            if (round == 0) continue;
            bestA = Math.Min(bestA, ta);
            bestB = Math.Min(bestB, tb);
            ratios.Add(ta / tb);
        }
        ratios.Sort();
        return (bestA, bestB, ratios[ratios.Count / 2]);
    }

    // CPU seconds of this thread per run: the machine's other work does not count (its share of the caches
    // still does, which the alternating rounds spread over both sides).
    private static double Time(int runs, Action action)
    {
        double start = ThreadCpuSeconds();
        for (int i = 0; i < runs; i++) action();
        return (ThreadCpuSeconds() - start) / runs;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    private const int ThreadCpuClock = 3;

    private static double ThreadCpuSeconds()
    {
        ClockGetTime(ThreadCpuClock, out var t);
        return t.Seconds + t.Nanoseconds * 1e-9;
    }

    private static double BytesPerFrame(int frames, Action frame)
    {
        frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private static void Report(string what, string unit, double value, string baselineName, double baseline, string goal, double? ratio = null)
    {
        Console.WriteLine(what);
        Console.WriteLine($"   measured: {value,12:N1} {unit}");
        Console.WriteLine($"   baseline: {baseline,12:N1} {unit}  ({baselineName})");
        Console.WriteLine($"   ratio:    {ratio ?? value / baseline,12:N2}  ({goal}{(ratio is null ? "" : "; median of paired rounds")})");
    }
}
