// CPU-bound Lua programs (bit operations, MD5, numeric loops, table and string churn) in the host's own Lua
// state, against the same file under plain `luajit` run as a process, and in a bare state of the same process
// (the shared LuaJIT library the host loads, nothing of the host). Debian's `luajit` executable is linked
// statically while the host must load the position-independent shared library, whose C library functions
// (table.sort calling a Lua comparator, for one) run slower: the bare state shows that floor. The sides take
// turns, three times per program, and each reports its best run: the machine is shared and its speed drifts.
using System.Diagnostics;
using System.Globalization;
using Engine;
using LuaBinding;
using LuaFramework;

namespace Pelmora.Bench.Lua;

internal static class LuaCpuBench
{
    private const int Turns = 3, RepsPerTurn = 3;
    private static readonly string s_script = Path.Combine(AppContext.BaseDirectory, "lua", "cpu.lua");

    public static int Run()
    {
        var luajit = FindOnPath("luajit");
        if (luajit == null)
        {
            Console.Error.WriteLine("lua: plain `luajit` is not on PATH (./pelmora setup installs it); the CPU programs need it as their baseline");
            return 1;
        }
        EngineLog.EchoToStandardError = false;
        EngineLoop.StartHeadless();
        var manager = new SceneObject("lua cpu bench").AddComponent<LuaManager>();
        var lua = manager.lua!;
        lua.DoString(AliasScript.Build(lua, HostBindings.EngineAndSystemNames), "alias");
        lua.Start();
        var (best, order) = Harness(lua);
        using var bareState = new LuaState();
        var (bare, _) = Harness(bareState);

        Console.WriteLine($"lua: CPU-bound programs, the host's Lua state against plain luajit as a process, ms (best of {Turns * RepsPerTurn} runs each)");
        Console.WriteLine($"  {"",-28} {"host",8} {"luajit",8} {"ratio",7}    {"bare state",10} {"host/bare",9}");
        var ratios = new List<double>();
        foreach (var name in order)
        {
            double host = double.MaxValue, plain = double.MaxValue, floor = double.MaxValue;
            string? hostCheck = null, plainCheck = null;
            for (var turn = 0; turn < Turns; turn++)
            {
                host = Math.Min(host, InState(best, name, out hostCheck));
                (var seconds, plainCheck) = PlainRun(luajit, name);
                plain = Math.Min(plain, seconds);
                floor = Math.Min(floor, InState(bare, name, out _));
            }
            if (!SameCheck(hostCheck, plainCheck))
                throw new InvalidOperationException($"lua: '{name}' gave {hostCheck} in the host and {plainCheck} under luajit");
            ratios.Add(host / plain);
            Console.WriteLine(FormattableString.Invariant(
                $"  {name,-28} {host * 1000,8:F1} {plain * 1000,8:F1} {host / plain,6:F2}x    {floor * 1000,10:F1} {host / floor,8:F2}x"));
        }
        Console.WriteLine(FormattableString.Invariant($"  worst ratio to luajit {ratios.Max():F2}x   (goal <= 1.10x; bare state: the same shared library without the host)"));
        manager.Close();
        return 0;
    }

    private static (LuaFunction best, string[] order) Harness(LuaState lua)
    {
        var harness = (LuaTable)lua.DoBuffer(File.ReadAllBytes(s_script), "@bench/lua/cpu.lua")[0]!;
        return (harness.GetFunction("best")!, ((LuaTable)harness["order"]!).ToArray().Cast<string>().ToArray());
    }

    private static double InState(LuaFunction best, string name, out string? check)
    {
        var r = best.Call(name, RepsPerTurn);
        check = Convert.ToString(r[1], CultureInfo.InvariantCulture);
        return Convert.ToDouble(r[0], CultureInfo.InvariantCulture);
    }

    // Numbers come back as doubles from the host's state and as text from the process.
    private static bool SameCheck(string? host, string? plain) =>
        host == plain || (double.TryParse(host, CultureInfo.InvariantCulture, out var a) && double.TryParse(plain, CultureInfo.InvariantCulture, out var b) && a == b);

    private static (double seconds, string check) PlainRun(string luajit, string name)
    {
        var start = new ProcessStartInfo(luajit) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(s_script);
        start.ArgumentList.Add(name);
        start.ArgumentList.Add(RepsPerTurn.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"lua: luajit {s_script} '{name}' failed: {error.Trim()}");
        var parts = output.Trim().Split(' ', 2);
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), parts[1]);
    }

    internal static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);
}
