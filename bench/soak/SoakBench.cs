// `bench soak`: the packaged sample hall booted headless as `./pelmora run --headless` boots it (the same frame
// loop, canvases laid out and batched on a counting device) against the demo server in this process, then run for
// 10^5 frames of 1/60 s. The hall measures its lag every 2 s of game time as it always does, and a chat line goes
// out every 10 frames, comes back from the server as a push and joins the chat panel (which keeps its last 60).
// Every 10^4 frames: the process's resident memory, the managed heap after a full collection, the Lua heap and the
// scene objects alive. Memory must level off: after the first samples, no more growth than noise.
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Engine;
using LuaFramework;
using Pelmora.App;
using Pelmora.Tools.Pack;
using Pelmora.Tools.Server;

namespace Pelmora.Bench.Soak;

public static class SoakBench
{
    private const int Frames = 100_000, Every = 10_000, ChatEvery = 10;
    private const float FrameDelta = 1f / 60;

    private sealed record Sample(int Frame, double Seconds, long Rss, long Managed, double LuaKb, int Objects, long Chats, int LastBack);

    public static int Run(string[] args)
    {
        string content = args.Length > 0 ? args[0] : "content";
        string root = Directory.CreateTempSubdirectory("pelmora-bench-soak-").FullName;
        using var server = new DemoServer(new[] { new IPEndPoint(IPAddress.Loopback, 0) });
        try
        {
            string packaged = Path.Combine(root, "packaged"), data = Path.Combine(root, "data");
            new Packer(Path.GetFullPath(content), packaged, TextWriter.Null).Run();
            server.Start();
            EngineLog.EchoToStandardError = false;
            var loop = Boot(packaged, data, $"127.0.0.1:{server.LocalEndPoints[0].Port}");
            if (!loop.StepUntil(() => LuaManager.isStartOk, 3000, FrameDelta))
            {
                Console.Error.WriteLine("soak: the hall did not start");
                return 1;
            }
            var lua = LuaManager.inst.lua!;
            if (!loop.StepUntil(() => lua.DoString("return require('hall.online').State().status", "=soak")[0] as string == "online", 3000, FrameDelta))
            {
                Console.Error.WriteLine("soak: the hall did not get online");
                return 1;
            }

            Console.WriteLine($"soak: the sample hall, headless, {Frames:N0} frames of 1/60 s against the demo server; a chat line every {ChatEvery} frames, the lag every 2 s of game time");
            Console.WriteLine($"  {"frame",8} {"seconds",8} {"RSS MB",8} {"managed MB",11} {"Lua KB",8} {"objects",8} {"chat sent",10} {"newest line shown",18}");
            var samples = new List<Sample>();
            var clock = Stopwatch.StartNew();
            long chats = 0;
            void Add(Sample sample)
            {
                samples.Add(sample);
                Console.WriteLine(FormattableString.Invariant(
                    $"  {sample.Frame,8:N0} {sample.Seconds,8:F1} {sample.Rss / 1e6,8:F1} {sample.Managed / 1e6,11:F1} {sample.LuaKb,8:F0} {sample.Objects,8} {sample.Chats,10:N0} {(sample.LastBack > 0 ? "sent at frame " + sample.LastBack : ""),18}"));
            }
            // Frame 0: the hall just online, before the run.
            Add(Measure(0, 0, lua, 0));
            for (int frame = 1; frame <= Frames; frame++)
            {
                loop.Step(FrameDelta);
                if (frame % ChatEvery == 0)
                {
                    lua.DoString($"require('hall.online').Send('soak line {frame} [smile]')", "=soak chat");
                    chats++;
                }
                if (frame % Every == 0) Add(Measure(frame, clock.Elapsed.TotalSeconds, lua, chats));
            }
            Report(samples);
            IO.PelmoraFrame_Launcher.StopAll();
            return 0;
        }
        finally
        {
            server.Stop();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // What `./pelmora run --headless --data DATA --packaged PACKAGED` builds, with the hall's server set to ours.
    private static EngineLoop Boot(string packaged, string data, string serverAddress)
    {
        Application.Identifier = AppInfo.Identifier;
        Application.Version = AppInfo.buildVersion;
        Application.PersistentDataPath = data;
        Application.PackagedDataPath = packaged;
        Directory.CreateDirectory(data);
        var loop = EngineLoop.Start(new Engine.Rendering.NullBackend(1280, 720));
        StoredPreferences.SetString("hall.server", serverAddress);
        HostEntry.Prepare();
        return loop;
    }

    private static Sample Measure(int frame, double seconds, LuaBinding.LuaState lua, long chats)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var luaKb = Convert.ToDouble(lua.DoString("collectgarbage('collect') return collectgarbage('count')", "=soak")[0], CultureInfo.InvariantCulture);
        // The newest chat line the panel shows names the frame it was sent at: the round trip keeps up.
        var newest = lua.DoString("local lines = require('hall.online').State().lines return lines[#lines] or ''", "=soak")[0] as string ?? "";
        int back = System.Text.RegularExpressions.Regex.Match(newest, @"soak line (\d+)") is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        return new Sample(frame, seconds, Rss(), GC.GetTotalMemory(false), luaKb, SceneObjectsAlive(), chats, back);
    }

    // Every scene object of the loaded scenes, roots and everything under them.
    private static int SceneObjectsAlive() =>
        SceneLoader.LoadedScenes.SelectMany(s => s.RootObjects).Sum(root => root.Node.SelfAndDescendants().Count());

    // Resident memory of the process, from the kernel's own account.
    private static long Rss()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    // Levelled off: the second half of the run grows the memory by no more than a few per cent of it.
    private static void Report(List<Sample> samples)
    {
        var mid = samples[samples.Count / 2];
        var last = samples[^1];
        static string Growth(double from, double to) => FormattableString.Invariant($"{(to >= from ? "+" : "")}{(to - from) / from * 100:0.0}%");
        Console.WriteLine(FormattableString.Invariant(
            $"  from frame {mid.Frame:N0} to {last.Frame:N0}: RSS {Growth(mid.Rss, last.Rss)}, managed heap {Growth(mid.Managed, last.Managed)}, Lua heap {Growth(mid.LuaKb, last.LuaKb)}, objects {last.Objects - mid.Objects:+0;-0;0}   (goal: levels off)"));
    }
}
