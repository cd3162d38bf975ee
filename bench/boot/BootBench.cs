// Boot benchmark: a first start (release, then extraction) and a warm start (extraction only) of the
// sample content, headless, from the first frame to the moment the scripts have started. Baseline for
// the release's speed: copying the same packaged files with File.Copy in the same process.
using System.Diagnostics;
using Engine;
using LuaFramework;
using Pelmora.Tools.Pack;

namespace Pelmora.Bench.Boot;

public static class BootBench
{
    private const float FrameDelta = 1f / 30;

    public static int Run(string[] args)
    {
        string content = args.Length > 0 ? args[0] : "content";
        string root = Directory.CreateTempSubdirectory("pelmora-bench-boot-").FullName;
        try
        {
            string packaged = Path.Combine(root, "packaged"), data = Path.Combine(root, "data");
            new Packer(Path.GetFullPath(content), packaged, TextWriter.Null).Run();
            var packagedFiles = Directory.GetFiles(packaged, "*", SearchOption.AllDirectories);
            long packagedBytes = packagedFiles.Sum(f => new FileInfo(f).Length);
            int hallBundles = FilesMap.Parse(File.ReadAllText(Path.Combine(packaged, "Manifeast.ablist"))).Count;

            EngineLog.EchoToStandardError = false;
            string[] released = packagedFiles.Select(f => Path.Combine(data, "Data", Path.GetRelativePath(packaged, f))).ToArray();

            // Warm the code paths once so the figures measure the boot, not the JIT.
            Boot(Path.Combine(root, "warmup"), packaged, []);

            var first = Boot(data, packaged, released);
            var warm = Boot(data, packaged, []);
            double copySeconds = CopyBaseline(packagedFiles, packaged, Path.Combine(root, "copy"));

            int firstFiles = packagedFiles.Length + 1 + hallBundles;   // released, then the map and hall bundles extracted
            int warmFiles = 1 + hallBundles;
            double releaseSeconds = first.ReleaseSeconds;
            double mb = packagedBytes / 1e6;

            Console.WriteLine($"boot: sample content, {packagedFiles.Length} packaged files, {packagedBytes / 1024.0:F1} KiB");
            Print("first start (release + extraction)", first, firstFiles);
            Print("warm start (extraction only)", warm, warmFiles);
            Console.WriteLine($"  of which: first frame (splash, entry, Lua state with its registrations) {first.FirstFrame * 1000:F1} / {warm.FirstFrame * 1000:F1} ms, " +
                              $"last frame (scripts start: hall built) {first.LastFrame * 1000:F1} / {warm.LastFrame * 1000:F1} ms (first / warm start)");
            Console.WriteLine($"  release  {mb / releaseSeconds,8:F2} MB/s  (from the first file written to the last)");
            Console.WriteLine($"  baseline {mb / copySeconds,8:F2} MB/s  (File.Copy of the same files)");
            Console.WriteLine($"  ratio    {copySeconds / releaseSeconds,8:F3}  (release speed / copy speed; the release spends a frame per file by design)");
            return first.Started && warm.Started ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private sealed record BootResult(bool Started, int Frames, double Seconds, double ReleaseSeconds, double FirstFrame, double LastFrame);

    private static void Print(string label, BootResult r, int files) =>
        Console.WriteLine($"  {label,-36} {r.Frames,4} frames {r.Seconds * 1000,9:F1} ms  {files,3} files  {(double)r.Frames / files:F2} frames/file{(r.Started ? "" : "  (scripts did not start)")}");

    // Boots once; when `released` is given, also notes when the last of those files has been written.
    private static BootResult Boot(string data, string packaged, string[] released)
    {
        var loop = EngineLoop.StartHeadless();
        Application.Identifier = AppInfo.Identifier;
        Application.Version = AppInfo.buildVersion;
        Application.PersistentDataPath = data;
        Application.PackagedDataPath = packaged;
        Directory.CreateDirectory(data);
        var paths = PathRules.Compute(Util.GetPlatform(), data, packaged, AppInfo.centerName);
        (Util.dataPath, Util.userPath, Util.logPath, Util.wwwPath) = (paths.DataPath, paths.UserPath, paths.LogPath, paths.WwwPath);
        LuaManager.isStartOk = false;
        PelmoraFrame_GameManager.Inst = new PelmoraFrame_GameManager();
        FirstScene.Build();

        int startFrame = EngineTime.FrameCount;
        var clock = Stopwatch.StartNew();
        loop.Step(FrameDelta);
        double firstFrame = clock.Elapsed.TotalSeconds;
        double releaseSeconds = 0;
        if (released.Length > 0)
        {
            // From the frame that wrote the first file to the one that wrote the last: the Lua state,
            // made at the end of the first frame, is not part of the release.
            loop.StepUntil(() => released.Any(File.Exists), 2000, FrameDelta);
            double releaseStart = clock.Elapsed.TotalSeconds;
            loop.StepUntil(() => released.All(File.Exists), 2000, FrameDelta);
            releaseSeconds = clock.Elapsed.TotalSeconds - releaseStart;
        }
        // The condition is checked after every frame: the gap between the last two checks is the last frame.
        double previousCheck = 0, lastCheck = clock.Elapsed.TotalSeconds;
        bool started = loop.StepUntil(() => { (previousCheck, lastCheck) = (lastCheck, clock.Elapsed.TotalSeconds); return LuaManager.isStartOk; }, 2000, FrameDelta);
        clock.Stop();
        double lastFrame = lastCheck - previousCheck;
        return new BootResult(started, EngineTime.FrameCount - startFrame, clock.Elapsed.TotalSeconds, releaseSeconds, firstFrame, lastFrame);
    }

    // The median of five copies into fresh folders: the files are small, so one copy is noisy.
    private static double CopyBaseline(string[] files, string from, string to)
    {
        var runs = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            string folder = Path.Combine(to, run.ToString());
            var clock = Stopwatch.StartNew();
            foreach (string file in files)
            {
                string target = Path.Combine(folder, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, true);
            }
            runs.Add(clock.Elapsed.TotalSeconds);
        }
        runs.Sort();
        return runs[2];
    }
}
