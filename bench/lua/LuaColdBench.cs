// What a player waits for the first time: creating the host's Lua state first in a process, the first read of
// host properties from a script (with the getter's C# body already run, and never run at all), and the first call
// of a script callback of a kind never called before. Each figure is taken in a fresh process (`Pelmora.Bench
// lua-cold` prints one line of them), once from the plain build (the host's assemblies compiled by the JIT as they
// run) and once from a ready-to-run publish (compiled ahead of time), alternating, and the medians are compared.
// Creation is the state made, its libraries opened and the host's classes registered; starting it (the base scripts
// run and the direct members' stubs made) has a row of its own. Creation leaves some work to first use, shown
// beside it: a class's members are placed from its generated layout on the class's first use and each body is
// taken from its wrapper on the member's (the first read from a class pays both), a name with overloads is given
// them on its first call (reflected for the framework's classes), a struct's codec is made on its first crossing,
// and pb loads protobuf-net on its first call.
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Engine;
using LuaBinding;
using LuaFramework;

namespace Pelmora.Bench.Lua;

public static class LuaColdBench
{
    private const int Processes = 5;

    /// <summary>The child: one line of figures, creation first (ms), in the order <see cref="Run"/> reads them.</summary>
    public static int Child()
    {
        EngineLog.EchoToStandardError = false;
        var sw = Stopwatch.StartNew();
        var lua = new LuaState();
        lua.OpenLibs();
        HostBindings.Register(lua);
        var creation = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        lua.Start();
        var start = sw.Elapsed.TotalMilliseconds;
        EngineLoop.StartHeadless();
        var (ran, fresh, classes) = FirstReads(lua);
        var overloaded = FirstOverloadedCalls(lua);
        var pb = FirstCall(lua, "return pb.type('none')");
        var (typed, before) = FirstCallbacks(lua);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{creation} {Median(ran)} {Median(fresh)} {ran.Count} {fresh.Count} {Median(classes)} {classes.Sum() / 1000} {classes.Count} {Median(overloaded[..^1])} {overloaded.Count - 1} {pb} {overloaded[^1]} {Median(typed)} {Median(before)} {start}"));
        lua.Dispose();
        return 0;
    }

    // Calls of names with several overloads, each the first of its name from Lua, with the body already run from C#
    // and its class used from Lua before (so the figure is the binding's share: the overloads given to the name and
    // the choice among them); the last is a framework class's, whose overloads are reflected.
    private static List<double> FirstOverloadedCalls(LuaState lua)
    {
        var probe = new SceneObject("probe");
        lua["probe"] = probe;
        EngineRandom.Range(1, 10);
        probe.GetComponent("Camera");
        EngineObject.Destroy(new SceneObject("gone"), 1);
        new List<string> { "a" }.IndexOf("a");
        (string touch, string call)[] calls =
        [
            ("return Engine.EngineRandom.Value", "return Engine.EngineRandom.Range(1, 10)"),
            ("return probe.ActiveSelf", "return probe:GetComponent('Camera')"),
            ("gone = Engine.SceneObject.New('gone') return Engine.EngineObject.Destroy", "return Engine.EngineObject.Destroy(gone, 1)"),
            ("names = System.Collections.Generic.List_string.New() names:Add('a')", "return names:IndexOf('a')"),
        ];
        return calls.Select(c =>
        {
            lua.DoString(c.touch);
            return FirstCall(lua, c.call);
        }).ToList();
    }

    private static double FirstCall(LuaState lua, string chunk)
    {
        var f = (LuaFunction)lua.DoString("return function() " + chunk + " end", "=first")[0]!;
        var sw = Stopwatch.StartNew();
        f.Call();
        return sw.Elapsed.TotalMicroseconds;
    }

    // Instance property getters of engine components the host registers, alternately run from C# first (their
    // JIT paid, so the first read from Lua costs the binding's own share) and left untouched (the JIT's share too).
    // The first read from each class is also its first touch: those go to the third list as well.
    private static (List<double> ran, List<double> fresh, List<double> classes) FirstReads(LuaState lua)
    {
        var types = new[]
        {
            typeof(Engine.UI.Text), typeof(Engine.UI.Image), typeof(Engine.UI.Slider), typeof(Engine.UI.ScrollRect),
            typeof(Engine.UI.InputField), typeof(Engine.UI.Toggle), typeof(Engine.UI.Scrollbar), typeof(Engine.UI.RawImage),
            typeof(Engine.Audio.AudioSource), typeof(Engine.Particles.ParticleSystem), typeof(Camera), typeof(Engine.UI.CanvasScaler),
        };
        var read = (LuaFunction)lua.DoString("return function(o, k) local ok = pcall(function() return o[k] end) return ok end", "=read")[0]!;
        var warm = new SceneObject("warm");
        read.Call(warm.Node, "LocalScale");
        var ran = new List<double>();
        var fresh = new List<double>();
        var classes = new List<double>();
        foreach (var t in types)
        {
            var touched = false;
            var component = new SceneObject("first " + t.Name).AddComponent(t)!;
            var getters = t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(p => p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0).ToArray();
            for (var i = 0; i < getters.Length; i++)
            {
                var runFirst = i % 2 == 0;
                if (runFirst)
                {
                    try { getters[i].GetValue(component); }
                    catch (TargetInvocationException) { continue; }
                }
                var sw = Stopwatch.StartNew();
                var ok = read.Call(component, getters[i].Name)[0] is true;
                var us = sw.Elapsed.TotalMicroseconds;
                if (!ok) continue;
                (runFirst ? ran : fresh).Add(us);
                if (!touched) classes.Add(us);
                touched = true;
            }
        }
        return (ran, fresh, classes);
    }

    // The first call of a script callback of each kind, through the kind's generated factory (typed calls, compiled
    // per kind of number argument on first use) and through the factory as it was before them (an argument array and
    // LuaFunction.Call), the two alternating in which goes first. What they share was run once before.
    private static (List<double> typed, List<double> before) FirstCallbacks(LuaState lua)
    {
        var make = (LuaFunction)lua.DoString("return function() return function() end end", "=callbacks")[0]!;
        var empty = new LuaByteBuffer([]);
        var tween = PelmoraFrame_DoTween.NoneTo(null, 1);
        (Action<LuaFunction> Typed, Action<LuaFunction> Before)[] kinds =
        [
            (f => f.ToDelegate<Action<int>>()(1), f => new Action<int>(a0 => f.Call(new object[] { a0 }))(1)),
            (f => f.ToDelegate<Action<bool>>()(true), f => new Action<bool>(a0 => f.Call(new object[] { a0 }))(true)),
            (f => f.ToDelegate<Action<float>>()(1), f => new Action<float>(a0 => f.Call(new object[] { a0 }))(1)),
            (f => f.ToDelegate<Action<int, int>>()(1, 2), f => new Action<int, int>((a0, a1) => f.Call(new object[] { a0, a1 }))(1, 2)),
            (f => f.ToDelegate<Action<ushort, LuaByteBuffer>>()(1, empty), f => new Action<ushort, LuaByteBuffer>((a0, a1) => f.Call(new object[] { a0, a1 }))(1, empty)),
            (f => f.ToDelegate<Action<Vector2>>()(default), f => new Action<Vector2>(a0 => f.Call(new object[] { a0 }))(default)),
            (f => f.ToDelegate<Predicate<int>>()(1), f => new Predicate<int>(a0 => DelegateFactory.ConvertResult<bool>(f.Invoke(new object[] { a0 })))(1)),
            (f => f.ToDelegate<Func<bool>>()(), f => new Func<bool>(() => DelegateFactory.ConvertResult<bool>(f.Invoke()))()),
            (f => f.ToDelegate<Func<int, int>>()(1), f => new Func<int, int>(a0 => DelegateFactory.ConvertResult<int>(f.Invoke(new object[] { a0 })))(1)),
            (f => f.ToDelegate<Comparison<int>>()(1, 2), f => new Comparison<int>((a0, a1) => DelegateFactory.ConvertResult<int>(f.Invoke(new object[] { a0, a1 })))(1, 2)),
            (f => f.ToDelegate<Action<string>>()("a"), f => new Action<string>(a0 => f.Call(new object[] { a0 }))("a")),
            (f => f.ToDelegate<Action<string, string, LuaByteBuffer>>()("a", "b", empty), f => new Action<string, string, LuaByteBuffer>((a0, a1, a2) => f.Call(new object[] { a0, a1, a2 }))("a", "b", empty)),
            (f => f.ToDelegate<Action<PelmoraFrame_DoTween>>()(tween), f => new Action<PelmoraFrame_DoTween>(a0 => f.Call(new object[] { a0 }))(tween)),
            (f => f.ToDelegate<Predicate<string>>()("a"), f => new Predicate<string>(a0 => DelegateFactory.ConvertResult<bool>(f.Invoke(new object[] { a0 })))("a")),
        ];
        make.Invoke<LuaFunction>()!.ToDelegate<Action>()();
        make.Invoke<LuaFunction>()!.Call();
        var typed = new List<double>();
        var before = new List<double>();
        for (var i = 0; i < kinds.Length; i++)
            for (var k = 0; k < 2; k++)
            {
                var isTyped = (i + k) % 2 == 0;
                var fn = make.Invoke<LuaFunction>()!;
                var sw = Stopwatch.StartNew();
                (isTyped ? kinds[i].Typed : kinds[i].Before)(fn);
                (isTyped ? typed : before).Add(sw.Elapsed.TotalMicroseconds);
            }
        return (typed, before);
    }

    private static double Median(IEnumerable<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>The parent: runs the child from both builds and prints the medians side by side.</summary>
    public static int Run()
    {
        var plain = typeof(LuaColdBench).Assembly.Location;
        var readyDir = Environment.GetEnvironmentVariable("PELMORA_BENCH_READY_TO_RUN");
        var ready = readyDir == null ? null : Path.Combine(readyDir, Path.GetFileName(plain));
        var plainRuns = new List<double[]>();
        var readyRuns = new List<double[]>();
        for (var i = 0; i < Processes; i++)
        {
            plainRuns.Add(RunChild(plain));
            if (ready != null && File.Exists(ready)) readyRuns.Add(RunChild(ready));
        }
        Console.WriteLine($"lua: the first time, each in a fresh process (median of {Processes}); JIT: the plain build, ready-to-run: a publish for linux-x64");
        Console.WriteLine($"  {"",-58} {"JIT",9} {"ready-to-run",13}   goal");
        Row("creating the host's Lua state, first in the process, ms", 0, "<= 15");
        Row("then starting it (base scripts, direct members' stubs), ms", 14, "");
        Row($"first read of a property, C# body already run, us", 1, "<= 20");
        Row($"first read of a property never run before, us", 2, "<= 100");
        Console.WriteLine($"  ({plainRuns[0][3]:F0} and {plainRuns[0][4]:F0} properties of 12 engine component classes; a later read costs under 1 us)");
        Row("a callback kind's first call, generated typed factory, us", 12, "");
        Row("a callback kind's first call, factory as before (Call), us", 13, "");
        Console.WriteLine("  (14 callback kinds the host takes: numbers, flags, a vector, text, bytes, a tween; median of the kinds)");
        Console.WriteLine("  left by the creation to first use:");
        Row("first read from a class (members placed, wrapper made), us", 5, "(in the rows above)");
        Row($"the {plainRuns[0][7]:F0} classes' first reads together, ms", 6, "");
        Row($"an overloaded name's first call, body run (median of {plainRuns[0][9]:F0}), us", 8, "");
        Row("a framework class's overloaded name, first call, us", 11, "");
        Row("first call of pb (protobuf-net loaded then), us", 10, "");
        if (readyRuns.Count == 0) Console.WriteLine("  (no ready-to-run publish found: `./pelmora bench lua` makes one in .pelmora/bench-ready-to-run)");
        return 0;

        void Row(string label, int k, string goal)
        {
            var a = Median(plainRuns.Select(r => r[k]));
            var b = readyRuns.Count == 0 ? double.NaN : Median(readyRuns.Select(r => r[k]));
            Console.WriteLine($"  {label,-58} {a,9:F1} {b,13:F1}   {goal}");
        }
    }

    private static double[] RunChild(string assembly)
    {
        var start = new ProcessStartInfo("dotnet", [assembly, "lua-cold"]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(start) ?? throw new InvalidOperationException("cannot start dotnet for " + assembly);
        var line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"lua-cold from {assembly} exited with {p.ExitCode}");
        return line.Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
    }
}
