// The JIT's machine code across process starts: 50 starts in a row of a process that holds a large managed heap
// (1.5 GB) before it creates its Lua state, each timing a hot loop and counting the traces LuaJIT compiled. On
// x86-64 LuaJIT must place its machine code within 2 GB of its own library; a start in which it could not would
// show no traces and a loop many times slower. Baseline: the same loop under plain `luajit`, as processes too.
using System.Diagnostics;
using System.Globalization;
using LuaBinding;

namespace Pelmora.Bench.Lua;

internal static class JitStartsBench
{
    private const int Starts = 50, BaselineRuns = 5;
    private const long HeapBytes = 1536L << 20;

    // A loop the JIT compiles (arithmetic and a library call per turn); prints ns per turn and the traces compiled.
    private const string Loop = """
        local bxor, clock = bit.bxor, os.clock
        local function run(n) local x = 0 for i = 1, n do x = bxor(x, i) + (i % 7) end return x end
        run(1e5)
        local n, t = 2e7, clock()
        local check = run(n)
        local ns = (clock() - t) * 1e9 / n
        local traces = 0
        local util = require('jit.util')
        while util.traceinfo(traces + 1) do traces = traces + 1 end
        io.write(string.format('%.3f %d %d\n', ns, traces, check % 1000)) io.stdout:flush()
        """;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "child") return Child();
        var luajit = LuaCpuBench.FindOnPath("luajit");
        if (luajit == null)
        {
            Console.Error.WriteLine("lua starts: plain `luajit` is not on PATH (./pelmora setup installs it); it is the baseline");
            return 1;
        }
        var plain = Enumerable.Range(0, BaselineRuns).Select(_ => Measure(luajit, ["-e", Loop]).Ns).Order().ElementAt(BaselineRuns / 2);
        Console.WriteLine($"lua starts: {Starts} processes in a row, each with {HeapBytes >> 20} MB of managed heap before its Lua state, a hot loop in each");
        Console.WriteLine(FormattableString.Invariant($"  baseline: plain luajit {plain:F2} ns per turn (median of {BaselineRuns} processes)"));
        var self = Environment.ProcessPath!;
        string[] childArgs = [typeof(JitStartsBench).Assembly.Location, "lua", "starts", "child"];
        var results = new List<(double Ns, int Traces)>();
        for (int i = 1; i <= Starts; i++)
        {
            var r = Measure(self, childArgs);
            results.Add(r);
            Console.WriteLine(FormattableString.Invariant($"  start {i,2}: {r.Ns,7:F2} ns per turn, {r.Traces,3} traces, {r.Ns / plain,6:F2}x luajit{(r.Traces == 0 ? "  (the JIT compiled nothing)" : "")}"));
        }
        var ratios = results.Select(r => r.Ns / plain).Order().ToArray();
        int compiled = results.Count(r => r.Traces > 0);
        Console.WriteLine(FormattableString.Invariant(
            $"  starts with the JIT compiling {compiled}/{Starts}; ratio to luajit median {ratios[Starts / 2]:F2}x, worst {ratios[^1]:F2}x"));
        return compiled == Starts ? 0 : 1;
    }

    private static (double Ns, int Traces) Measure(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{program} did not end"); }
        var words = line.Split(' ');
        if (p.ExitCode != 0 || words.Length != 3) throw new InvalidOperationException($"{program} {string.Join(' ', args)} ended with {p.ExitCode}: {line}");
        return (double.Parse(words[0], CultureInfo.InvariantCulture), int.Parse(words[1], CultureInfo.InvariantCulture));
    }

    // The child: the heap first, touched so that it is really there, then the state, as a host that grew before it
    // started its scripts would have them.
    private static int Child()
    {
        var heap = new List<byte[]>();
        for (long held = 0; held < HeapBytes; held += 32 << 20)
        {
            var block = new byte[32 << 20];
            for (int i = 0; i < block.Length; i += 4096) block[i] = 1;
            heap.Add(block);
        }
        using var lua = new LuaState();
        lua.DoString(Loop, "=starts");
        GC.KeepAlive(heap);
        return 0;
    }
}
