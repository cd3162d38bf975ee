// Boot benchmark: a first start (release, then extraction) and a warm start (extraction only) of the
// sample content, headless, from the first frame to the moment the scripts have started. The files released
// are counted in the data folder, and the release is timed whole: from the start of the frame that wrote its
// first file to the end of the frame that wrote its last. Baseline for the release's speed: copying the same
// packaged files with File.Copy in the same process. The check of each opened bundle against its files map
// (size and MD5, on the bytes the opening reads anyway) is shown beside reading those bytes and the warm start.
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

            // Warm the code paths once so the figures measure the boot, not the JIT.
            Boot(Path.Combine(root, "warmup"), packaged);

            var first = Boot(data, packaged);
            var warm = Boot(data, packaged);
            var releasedFiles = packagedFiles.Where(f => File.Exists(Released(data, packaged, f))).ToArray();
            long releasedBytes = releasedFiles.Sum(f => new FileInfo(f).Length);
            double copySeconds = CopyBaseline(releasedFiles, packaged, Path.Combine(root, "copy"));
            // Extraction reads the hall's map, then opens every bundle it lists.
            int extracted = 1 + hallBundles;
            double mb = releasedBytes / 1e6;

            Console.WriteLine($"boot: sample content, {packagedFiles.Length} packaged files, {packagedBytes / 1024.0:F1} KiB");
            Print("first start (release + extraction)", first, first.Released + extracted);
            Print("warm start (extraction only)", warm, warm.Released + extracted);
            Console.WriteLine($"  files released at the first start {first.Released} (counted in the data folder), at the warm start {warm.Released}; extracted at each: the hall map and {hallBundles} bundles");
            Console.WriteLine($"  of which: first frame (splash, entry, Lua state with its registrations) {first.FirstFrame * 1000:F1} / {warm.FirstFrame * 1000:F1} ms, " +
                              $"last frame (scripts start: hall built) {first.LastFrame * 1000:F1} / {warm.LastFrame * 1000:F1} ms (first / warm start)");
            Console.WriteLine($"  release  {mb / first.ReleaseSeconds,8:F2} MB/s  ({releasedFiles.Length} files, {releasedBytes / 1024.0:F1} KiB in {first.ReleaseFrames} frames, {first.ReleaseSeconds * 1000:F1} ms: the whole release)");
            Console.WriteLine($"  baseline {mb / copySeconds,8:F2} MB/s  (File.Copy of the same files)");
            Console.WriteLine($"  ratio    {copySeconds / first.ReleaseSeconds,8:F3}  (release speed / copy speed; the release spends a frame per file by design)");
            var bundles = FilesMap.Parse(File.ReadAllText(Path.Combine(packaged, "Manifeast.ablist"))).Keys
                .Select(n => Path.Combine(data, "Data", n)).Where(File.Exists).ToArray();
            var (readSeconds, checkSeconds) = MapCheckCost(bundles, packaged);
            Console.WriteLine($"  map check {checkSeconds * 1000,7:F2} ms  (size and MD5 of the {bundles.Length} hall bundles, {bundles.Sum(f => new FileInfo(f).Length) / 1024.0:F1} KiB, at every start)");
            Console.WriteLine($"  baseline  {readSeconds * 1000,7:F2} ms  (reading the same bundles, which opening them does anyway)");
            Console.WriteLine($"  ratio    {checkSeconds / readSeconds,8:F3}  (check / read); {checkSeconds / warm.Seconds:P2} of the warm start");
            return first.Started && warm.Started && first.Released == releasedFiles.Length ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private sealed record BootResult(bool Started, int Frames, double Seconds, int Released, int ReleaseFrames, double ReleaseSeconds, double FirstFrame, double LastFrame);

    private static void Print(string label, BootResult r, int files) =>
        Console.WriteLine($"  {label,-36} {r.Frames,4} frames {r.Seconds * 1000,9:F1} ms  {files,3} files  {(double)r.Frames / files:F2} frames/file{(r.Started ? "" : "  (scripts did not start)")}");

    private static string Released(string data, string packaged, string packagedFile) =>
        Path.Combine(data, "Data", Path.GetRelativePath(packaged, packagedFile));

    // Boots once, frame by frame, watching the packaged files appear in the data folder: the release's files
    // are those that were written during this boot.
    private static BootResult Boot(string data, string packaged)
    {
        var watched = Directory.GetFiles(packaged, "*", SearchOption.AllDirectories).Select(f => Released(data, packaged, f))
            .Select(f => (path: f, stamp: File.Exists(f) ? File.GetLastWriteTimeUtc(f) : DateTime.MinValue)).ToArray();
        int Written() => watched.Count(w => File.Exists(w.path) && File.GetLastWriteTimeUtc(w.path) != w.stamp);

        var loop = EngineLoop.StartHeadless();
        Application.Identifier = AppInfo.Identifier;
        Application.Version = AppInfo.buildVersion;
        Application.PersistentDataPath = data;
        Application.PackagedDataPath = packaged;
        Directory.CreateDirectory(data);
        var paths = PathRules.Compute(Util.GetPlatform(), data, packaged, AppInfo.centerName);
        Util.UsePaths(paths);
        LuaManager.isStartOk = false;
        PelmoraFrame_GameManager.Inst = new PelmoraFrame_GameManager();
        FirstScene.Build();

        int startFrame = EngineTime.FrameCount;
        var clock = Stopwatch.StartNew();
        // Checked after every frame: the gap between two checks is one frame.
        double previousCheck = 0, lastCheck = 0, firstFrame = 0, releaseStart = 0, releaseEnd = 0;
        int written = 0, firstReleaseFrame = 0, lastReleaseFrame = 0;
        bool started = loop.StepUntil(() =>
        {
            (previousCheck, lastCheck) = (lastCheck, clock.Elapsed.TotalSeconds);
            int frame = EngineTime.FrameCount - startFrame;
            if (frame == 1) firstFrame = lastCheck;
            int now = Written();
            if (now > written)
            {
                if (written == 0) (releaseStart, firstReleaseFrame) = (previousCheck, frame);
                (releaseEnd, lastReleaseFrame, written) = (lastCheck, frame, now);
            }
            return LuaManager.isStartOk;
        }, 2000, FrameDelta);
        clock.Stop();
        int releaseFrames = written == 0 ? 0 : lastReleaseFrame - firstReleaseFrame + 1;
        return new BootResult(started, EngineTime.FrameCount - startFrame, clock.Elapsed.TotalSeconds, written,
            releaseFrames, releaseEnd - releaseStart, firstFrame, lastCheck - previousCheck);
    }

    // The median of five rounds of reading the bundles, and of checking the bytes read against the packaged map's entries.
    private static (double Read, double Check) MapCheckCost(string[] bundles, string packaged)
    {
        var entries = FilesMap.ParseEntries(File.ReadAllText(Path.Combine(packaged, "Manifeast.ablist")));
        var reads = new List<double>();
        var checks = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            var clock = Stopwatch.StartNew();
            var bytes = bundles.Select(File.ReadAllBytes).ToArray();
            reads.Add(clock.Elapsed.TotalSeconds);
            clock.Restart();
            for (int i = 0; i < bundles.Length; i++)
                if (entries[Path.GetFileName(bundles[i])].Mismatch(bytes[i]) is { } mismatch) throw new InvalidDataException(mismatch);
            checks.Add(clock.Elapsed.TotalSeconds);
        }
        reads.Sort();
        checks.Sort();
        return (reads[2], checks[2]);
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
