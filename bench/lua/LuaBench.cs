// Lua binding benchmarks: a static host call, a property read, a host-to-Lua call, the creation of the host's
// state and CPU-bound Lua programs (LuaCpuBench), each beside its baseline measured in the same run. The peer (NLua) is measured first, before LuaJIT is
// loaded, so the two Lua runtimes never share a symbol lookup.
using System.Diagnostics;
using LuaBinding;
using LuaFramework;

namespace Pelmora.Bench.Lua;

public static class LuaBench
{
    /// <summary>
    /// Lua reaches this type as Bench.Target after the Bind call in Run, while NLua registers Add
    /// alone by reflection. Report stores an instance in the Lua global obj for the property reads.
    /// </summary>
    public sealed class Target
    {
        public static double Add(double a, double b) => a + b;
        public double Value { get; set; } = 1.5;
    }

    private const int Calls = 5_000_000;

    private static double NsPerCall(Func<double> run, int calls)
    {
        run(); // warm-up: compile, trace
        var best = double.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / calls);
        }
        return best;
    }

    public static int Run(string[] args)
    {
        // `bench lua starts`: the JIT across 50 process starts, on its own (it takes a minute or two).
        if (args.Length > 0 && args[0] == "starts") return JitStartsBench.Run(args[1..]);
        // `bench lua crossings` and `bench lua cold`: one part alone, for a quick look while working on it.
        if (args.Length > 0 && args[0] == "crossings") return LuaCrossingBench.Run();
        if (args.Length > 0 && args[0] == "cold") return LuaColdBench.Run();
        double peer;
        using (var nlua = new NLua.Lua())
        {
            nlua.RegisterFunction("add", typeof(Target).GetMethod(nameof(Target.Add)));
            var loop = (NLua.LuaFunction)nlua.DoString($"return function() local s = 0 for i = 1, {Calls / 10} do s = add(s, 1) end return s end")[0];
            peer = NsPerCall(() => { loop.Call(); return 0; }, Calls / 10);
        }

        // The host's state comes first, while nothing of the binding layer has been compiled: that is the
        // figure a player waits for on the splash.
        var creation = StateCreation();
        using var lua = new LuaState();
        lua.Binder.Bind<Target>("Bench");
        var firstCall = FirstAndLaterCall(lua);
        return Report(lua, peer) + ReportCreation(creation, firstCall) + LuaCrossingBench.Run() + LuaColdBench.Run() + LuaCpuBench.Run();
    }

    private sealed record Creation(double FirstHost, double Host, double Bare, int Classes);

    private static Creation StateCreation()
    {
        static double Ms(Action make)
        {
            var sw = Stopwatch.StartNew();
            make();
            return sw.Elapsed.TotalMilliseconds;
        }
        var states = new List<LuaState>();
        void Host() { var s = new LuaState(); s.OpenLibs(); HostBindings.Register(s); states.Add(s); }
        void Bare() { var s = new LuaState(); s.OpenLibs(); states.Add(s); }
        var firstHost = Ms(Host);
        var host = Enumerable.Range(0, 5).Min(_ => Ms(Host));
        var bare = Enumerable.Range(0, 5).Min(_ => Ms(Bare));
        var classes = HostBindings.EngineAndSystemNames.Count;
        foreach (var s in states) s.Dispose();
        return new Creation(firstHost, host, bare, classes);
    }

    // Bench.Target is in no generated list, so it is a class of the reflective path: its member's delegate is
    // compiled on its first call, and that call pays for it once (the host's classes pay nothing of the kind:
    // see the first-time figures of LuaColdBench).
    private static (double first, double later) FirstAndLaterCall(LuaState lua)
    {
        var call = (LuaFunction)lua.DoString("return function() return Bench.Target.Add(1, 2) end")[0]!;
        var sw = Stopwatch.StartNew();
        call.Call();
        var first = sw.Elapsed.TotalMicroseconds;
        sw.Restart();
        call.Call();
        return (first, sw.Elapsed.TotalMicroseconds);
    }

    private static int ReportCreation(Creation c, (double first, double later) call)
    {
        Console.WriteLine($"lua: creating the host's Lua state (libraries, then every host class: {c.Classes} engine and system names and the host's own), ms");
        Console.WriteLine($"  bare state with libraries (floor)    {c.Bare,8:F1}");
        Console.WriteLine($"  host state, first in the process     {c.FirstHost,8:F1}   {c.FirstHost / c.Bare,6:F1}x the floor   (the splash's wait)");
        Console.WriteLine($"  host state, later                    {c.Host,8:F1}   {c.Host / c.Bare,6:F1}x the floor");
        Console.WriteLine("lua: the first call of a method of a class no generated wrapper covers (it compiles its delegate), us");
        Console.WriteLine($"  later call (baseline)                {call.later,8:F1}");
        Console.WriteLine($"  first call                           {call.first,8:F1}   {call.first / call.later,6:F0}x a later call");
        return 0;
    }

    private static unsafe int Report(LuaState lua, double peer)
    {
        var L = lua.L;
        LuaState.PushString(L, "CAdd");
        LuaNative.pelmora_push_bench_add(L);
        LuaNative.lua_rawset(L, LuaNative.LUA_GLOBALSINDEX);
        LuaState.PushString(L, "CObject");
        LuaNative.pelmora_push_bench_object(L);
        LuaNative.lua_rawset(L, LuaNative.LUA_GLOBALSINDEX);
        lua["obj"] = new Target();

        var loopC = lua.DoString($"return function() local f, s = CAdd, 0 for i = 1, {Calls} do s = f(s, 1) end return s end")[0] as LuaFunction;
        var loopHost = lua.DoString($"return function() local f, s = Bench.Target.Add, 0 for i = 1, {Calls} do s = f(s, 1) end return s end")[0] as LuaFunction;
        var loopProp = lua.DoString($"return function() local o, s = obj, 0 for i = 1, {Calls} do s = s + o.Value end return s end")[0] as LuaFunction;
        var loopField = lua.DoString($"return function() local o, s = {{ Value = 1.5 }}, 0 for i = 1, {Calls} do s = s + o.Value end return s end")[0] as LuaFunction;
        var loopCIndex = lua.DoString($"return function() local o, s = CObject, 0 for i = 1, {Calls} do s = s + o.Value end return s end")[0] as LuaFunction;
        var add2 = lua.DoString("return function(a, b) return a + b end")[0] as LuaFunction;

        var c = NsPerCall(() => { loopC!.Call(); return 0; }, Calls);
        var host = NsPerCall(() => { loopHost!.Call(); return 0; }, Calls);
        var prop = NsPerCall(() => { loopProp!.Call(); return 0; }, Calls);
        var field = NsPerCall(() => { loopField!.Call(); return 0; }, Calls);
        var cIndex = NsPerCall(() => { loopCIndex!.Call(); return 0; }, Calls);
        const int calls = 500_000;
        var fromHost = NsPerCall(() => { for (var i = 0; i < calls; i++) add2!.Call(1.0, 2.0); return 0; }, calls);
        var plain = NsPerCall(() => { double s = 0; for (var i = 0; i < calls; i++) s = Target.Add(s, 1); return s; }, calls);

        Console.WriteLine("lua: Lua calling a static host method (two numbers in, one out), ns per call");
        Console.WriteLine($"  plain C function of the shim (limit) {c,8:F1}");
        Console.WriteLine($"  Pelmora binding                      {host,8:F1}   {host / c,5:F2}x the limit   (goal <= 3x)");
        Console.WriteLine($"  NLua (peer)                          {peer,8:F1}   {peer / host,5:F2}x slower than Pelmora   (goal >= 3x)");
        Console.WriteLine("lua: reading a property of a host object from Lua, ns per read");
        Console.WriteLine($"  field of a Lua table (baseline)      {field,8:F1}");
        Console.WriteLine($"  userdata with a C __index (limit)    {cIndex,8:F1}");
        Console.WriteLine($"  host property                        {prop,8:F1}   {prop / cIndex,5:F2}x the limit");
        Console.WriteLine("lua: CallFunction from the host of a Lua function with two arguments, ns per call");
        Console.WriteLine($"  plain C# static call (baseline)      {plain,8:F1}");
        Console.WriteLine($"  Pelmora LuaFunction.Call             {fromHost,8:F1}");
        return 0;
    }
}
