// The binding's cost per crossing, from a script's side in the host's own state, against the limit: a plain C
// function of the same state (lpeg.type). Besides the ratios it prints the managed bytes each crossing
// allocates, the same crossings in a state that calls no member through LuaJIT's FFI and in the interpreter,
// and LuaFunction.Call from C# against a raw lua_pcall of the same function.
using System.Diagnostics;
using Engine;
using LuaBinding;
using static LuaBinding.LuaNative;

namespace Pelmora.Bench.Lua;

public static class LuaCrossingBench
{
    private const int Calls = 2_000_000;

    public static int Run()
    {
        EngineLog.EchoToStandardError = false;
        var lua = BenchHost.Start("lua bench");
        using var classic = BenchHost.StartWithoutDirectCalls();
        foreach (var state in new[] { lua, classic })
        {
            state["bench_node"] = new SceneObject("bench node").Node;
            PushVectorFloor(state);
        }
        Crossings(lua, classic);
        CallFromHost(lua);
        TweenCreation();
        return 0;
    }

    private static void TweenCreation()
    {
        var (fromLua, _, facade) = Tween.TweenBench.CreationTimes();
        Console.WriteLine("lua: creating 10^4 position tweens, ms (best of 10 rounds after a warm-up; `bench tween` has the rest)");
        Console.WriteLine($"  the facade from C# (baseline)                {facade * 1e3,8:F2}");
        Console.WriteLine($"  DoTween.LocalMoveTo from Lua                 {fromLua * 1e3,8:F2}   {fromLua / facade,6:F1}x   goal <= 4x");
    }

    // The least a vector crossing can cost: the same table built, or read, by C alone.
    private static unsafe void PushVectorFloor(LuaState lua)
    {
        var L = lua.L;
        lua.PushPath("Engine.Vector3");
        pelmora_push_bench_vector(L);
        LuaState.PushString(L, "CReadVector");
        lua_insert(L, -2);
        lua_rawset(L, LUA_GLOBALSINDEX);
        LuaState.PushString(L, "CVector");
        lua_insert(L, -2);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    private sealed record Loop(string Label, string Body, string? Goal, bool Classic = true);

    // Each body runs Calls times inside one Lua function; `s` keeps the result alive so nothing is left out. Rows
    // marked "used" add the result up, so LuaJIT cannot drop a value nobody reads.
    private static readonly Loop[] s_loops =
    [
        new("plain C function lpeg.type (limit)", "s = f(i)", null),
        new("static property get EngineTime.FrameCount", "s = E.FrameCount", "<= 1.5x"),
        new("static call Util.Float(number)", "s = F(i)", "<= 1.5x"),
        new("node.LocalPosition get (a Vector3 back)", "s = n.LocalPosition", "<= 5x"),
        new("node.LocalPosition = v", "n.LocalPosition = v", "<= 5x"),
        new("node:Translate(v) (a Vector3 in)", "n:Translate(v)", "<= 5x"),
        new("  floor: a C function building a Vector3 table", "s = CV()", null, Classic: false),
        new("  floor: a C function reading a Vector3 table", "CR(v)", null, Classic: false),
        new("EngineTime.FrameCount, used", "u = u + E.FrameCount", "<= 1.5x"),
        new("Util.Float(number), used", "u = u + F(i)", "<= 1.5x"),
        new("node.LocalPosition get, its fields used", "local p = n.LocalPosition u = u + p.x + p.y + p.z", "<= 5x"),
        new("other member of the node's class: ChildCount", "u = u + n.ChildCount", null),
        new("other method of the node's class: GetSiblingIndex()", "u = u + n:GetSiblingIndex()", null),
    ];

    private static void Crossings(LuaState lua, LuaState classic)
    {
        Console.WriteLine("lua: one crossing from a script into the host, ns, against the limit (a plain C function of the same state);");
        Console.WriteLine("     classic: the same in a state whose members all stay on their Lua C functions (no calls through the FFI)");
        Console.WriteLine($"  {"",-52} {"ns",8} {"ratio",8}   {"bytes",7} {"classic",9} {"ratio",8}   goal");
        Table(lua, classic, Mode.Compiled);
        Console.WriteLine("  (bytes: managed bytes allocated per crossing, goal 0 for the value-type rows)");
        Console.WriteLine("lua: the same from a loop LuaJIT cannot compile (a getfenv call in it): the host's stubs and metamethods compile on their own");
        Table(lua, classic, Mode.CallerNotCompiled);
        Console.WriteLine("lua: the same with jit.off() (LuaJIT's interpreter only, as code runs before it is hot)");
        Table(lua, classic, Mode.Interpreted);
    }

    private enum Mode { Compiled, CallerNotCompiled, Interpreted }

    private static void Table(LuaState lua, LuaState classic, Mode mode)
    {
        var compiled = mode == Mode.Compiled;
        var loops = s_loops.Where(l => compiled || l.Classic).ToArray();
        var direct = Times(lua, loops, mode, out var bytes);
        var old = Times(classic, loops, mode, out _);
        for (var i = 0; i < loops.Length; i++)
        {
            var before = loops[i].Classic ? $"{old[i],9:F1} {old[i] / old[0],7:F2}x" : "";
            Console.WriteLine($"  {loops[i].Label,-52} {direct[i],8:F1} {direct[i] / direct[0],7:F2}x   {bytes[i],7:F1} {before,-18}   {(compiled ? loops[i].Goal ?? "" : "")}");
        }
    }

    // Best of five rounds that alternate between the rows, so load on the machine weighs on all of them alike.
    private static double[] Times(LuaState lua, Loop[] loops, Mode mode, out double[] bytes)
    {
        var interpreted = mode == Mode.Interpreted;
        var calls = mode == Mode.Compiled ? Calls : Calls / 4;
        var blocker = mode == Mode.CallerNotCompiled ? "getfenv(1) " : "";
        var fns = loops.Select(l => (LuaFunction)lua.DoString($$"""
            return function()
                local f, E, F, n, CV, CR = lpeg.type, Engine.EngineTime, LuaFramework.Util.Float, bench_node, CVector, CReadVector
                local v, s, u = Engine.Vector3.New(0, 0, 0), nil, 0
                for i = 1, {{calls}} do {{blocker}}{{l.Body}} end
                return s or u
            end
            """, "=crossing")[0]!).ToArray();
        if (interpreted) lua.DoString("jit.off() jit.flush()", "=jit");
        try
        {
            var ns = new double[loops.Length];
            bytes = new double[loops.Length];
            for (var i = 0; i < loops.Length; i++)
            {
                fns[i].Call(); // warm-up: the member is made, the loop traced
                bytes[i] = (double)Allocated(() => fns[i].Call()) / calls;
            }
            Array.Fill(ns, double.MaxValue);
            for (var round = 0; round < 5; round++)
                for (var i = 0; i < loops.Length; i++)
                {
                    var sw = Stopwatch.StartNew();
                    fns[i].Call();
                    ns[i] = Math.Min(ns[i], sw.Elapsed.TotalNanoseconds / calls);
                    lua.DoString("collectgarbage()", "=collect");
                }
            return ns;
        }
        finally
        {
            if (interpreted) lua.DoString("jit.on()", "=jit");
        }
    }

    private static long Allocated(Action run)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // LuaFunction.Call and its typed form against what they do at their least: push the function and two numbers,
    // lua_pcall, read one result.
    private static unsafe void CallFromHost(LuaState lua)
    {
        const int calls = 500_000;
        var add = (LuaFunction)lua.DoString("return function(a, b) return a + b end", "=add")[0]!;
        var L = lua.L;
        var reference = add.Reference;
        double Raw()
        {
            double s = 0;
            for (var i = 0; i < calls; i++)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
                lua_pushnumber(L, 1.0);
                lua_pushnumber(L, 2.0);
                if (lua_pcall(L, 2, 1, 0) != 0) throw new InvalidOperationException("raw call failed");
                s += lua_tonumber(L, -1);
                lua_settop(L, -2);
            }
            return s;
        }
        double Untyped()
        {
            double s = 0;
            for (var i = 0; i < calls; i++) s += (double)add.Call(1.0, 2.0)[0]!;
            return s;
        }
        double Typed()
        {
            double s = 0;
            for (var i = 0; i < calls; i++) s += add.Invoke<double, double, double>(1.0, 2.0);
            return s;
        }
        Func<double>[] rows = [Raw, Untyped, Typed];
        var (ns, bytes) = Alternated(rows, calls);
        Console.WriteLine("lua: calling a Lua function of two numbers from C#, ns per call");
        Console.WriteLine($"  raw lua_pcall (limit)                        {ns[0],8:F1}");
        Console.WriteLine($"  LuaFunction.Call (object[] in and out)       {ns[1],8:F1}   {ns[1] / ns[0],6:F2}x the limit   {bytes[1],6:F1} bytes/call");
        Console.WriteLine($"  LuaFunction.Invoke<double, double, double>   {ns[2],8:F1}   {ns[2] / ns[0],6:F2}x the limit   {bytes[2],6:F1} bytes/call   goal <= 2x");
        ScriptCallbacks(lua);
    }

    // A frame's worth of script callbacks: 10^3 Lua functions called through their callback kind's generated factory,
    // and through the factory as it was written before the typed calls (an argument array and LuaFunction.Call). A
    // tween's OnUpdate gets its tween (a host object); a slider's value change a number. Beside them, 10^3 listeners of
    // UpdateEvent, which the per-frame driver reaches with one call a frame (listeners are called by Lua).
    private static void ScriptCallbacks(LuaState lua)
    {
        const int count = 1000, frames = 500;
        var make = (LuaFunction)lua.DoString("hits = 0 return function() return function(t) hits = hits + 1 end end", "=callbacks")[0]!;
        var tweens = new PelmoraFrame_DoTween[count];
        var onUpdate = new Action<PelmoraFrame_DoTween>[2][];
        var onValue = new Action<float>[2][];
        for (var k = 0; k < 2; k++) (onUpdate[k], onValue[k]) = (new Action<PelmoraFrame_DoTween>[count], new Action<float>[count]);
        for (var i = 0; i < count; i++)
        {
            tweens[i] = PelmoraFrame_DoTween.NoneTo(null, 1000);
            var fn = make.Invoke<LuaFunction>()!;
            onUpdate[0][i] = a0 => fn.Call(new object[] { a0 });
            onUpdate[1][i] = fn.ToDelegate<Action<PelmoraFrame_DoTween>>();
            onValue[0][i] = a0 => fn.Call(new object[] { a0 });
            onValue[1][i] = fn.ToDelegate<Action<float>>();
        }
        double Updates(Action<PelmoraFrame_DoTween>[] callbacks)
        {
            for (var f = 0; f < frames; f++)
                for (var i = 0; i < count; i++) callbacks[i](tweens[i]);
            return 0;
        }
        double Values(Action<float>[] callbacks)
        {
            for (var f = 0; f < frames; f++)
                for (var i = 0; i < count; i++) callbacks[i](0.5f);
            return 0;
        }
        lua.DoString($"for i = 1, {count} do UpdateEvent:Add(function() hits = hits + 1 end) end", "=listeners");
        var frameEvents = lua.GetFunction("FrameEvents.Update")!;
        var driver = new LuaFrameDriver(lua);
        double Driven(Action frame)
        {
            for (var f = 0; f < frames; f++) frame();
            return 0;
        }
        Func<double>[] rows =
        [
            () => Updates(onUpdate[0]), () => Updates(onUpdate[1]), () => Values(onValue[0]), () => Values(onValue[1]),
            () => Driven(() => frameEvents.Call(0.016f, 0.016f)), () => Driven(() => driver.Update(0.016f, 0.016f)),
        ];
        var (ns, bytes) = Alternated(rows, frames);
        lua.DoString("UpdateEvent:Clear()", "=listeners");
        Engine.Tweening.Tweens.KillAll();
        Console.WriteLine($"lua: one frame of {count} script callbacks from C#, us per frame");
        string[] labels =
        [
            "tween OnUpdate(tween), before: Call",
            "tween OnUpdate(tween), generated, typed",
            "slider value change(number), before: Call",
            "slider value change(number), generated, typed",
            "10^3 UpdateEvent listeners, before: Call",
            "10^3 UpdateEvent listeners, LuaFrameDriver",
        ];
        for (var r = 0; r < rows.Length; r++)
            Console.WriteLine($"  {labels[r],-46} {ns[r] / 1e3,8:F1}   {(r % 2 == 1 ? $"{ns[r] / ns[r - 1],6:F2}x before" : "              ")}   {bytes[r],7:F0} bytes/frame");
    }

    // Best of 7 rounds per row, the rows alternating inside each round so load on the machine weighs on all alike; the
    // managed bytes each iteration allocated, from one more run.
    private static (double[] ns, double[] bytes) Alternated(Func<double>[] rows, int iterations)
    {
        var ns = new double[rows.Length];
        var bytes = new double[rows.Length];
        Array.Fill(ns, double.MaxValue);
        foreach (var row in rows) row(); // warm-up: compiled, traced
        for (var round = 0; round < 7; round++)
            for (var r = 0; r < rows.Length; r++)
            {
                var sw = Stopwatch.StartNew();
                rows[r]();
                ns[r] = Math.Min(ns[r], sw.Elapsed.TotalNanoseconds / iterations);
            }
        for (var r = 0; r < rows.Length; r++) bytes[r] = (double)Allocated(() => rows[r]()) / iterations;
        return (ns, bytes);
    }
}
