// The game manager: decides at start whether the packaged files must be released to writable storage,
// releases and extracts them, starts the scripts, and later loads game modules and reloads hall bundles.
// Every step runs as an engine routine on the entry component, one frame or more per file.
using System.Collections;
using Engine;

namespace LuaFramework;

public sealed partial class PelmoraFrame_GameManager
{
    /// <summary>The instance, created at the first use of the class.</summary>
    public static PelmoraFrame_GameManager Inst = new();
    /// <summary>Callback of the current game-module load; null at first.</summary>
    public static Action<string>? _startCllback;

    private readonly string _buildTimePath;
    private readonly string _lastAppVersionPath;
    private bool _needReleadeFile;
    // Set by a release when a copy could not be written or did not read back: the markers then stay unwritten.
    private bool _releaseUnverified;
    private string _packageStamp = "";
    // What this start's release did: the files it wrote (relative to the data folder), how many it found
    // unchanged, and the files it could not write or read.
    private readonly List<string> _released = new();
    private int _unchanged;
    private readonly List<string> _releaseFailures = new();
    private string? _filesContent;
    private OrderedDictionary<string, FilesMapEntry>? _filesMap;

    /// <summary>Builds a manager for the current <see cref="Util.dataPath"/>: screen settings, then the build-time check.</summary>
    public PelmoraFrame_GameManager()
    {
        _buildTimePath = Util.dataPath + "buildtime.txt";
        _lastAppVersionPath = Util.dataPath + "lastAppVersion.txt";
        _filesMap = new OrderedDictionary<string, FilesMapEntry>();
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Screen.FullScreen = true;
        EngineTime.TargetFrameRate = PelmoraFrame_AppConst.GameFrameRate;
        CheckBuildTime();
    }

    /// <summary>True when the build-time check asked for a release.</summary>
    public bool NeedsRelease => _needReleadeFile;

    /// <summary>Runs the start-up decision: release then extract, extract only, or (without bundles) start the scripts at once.</summary>
    public static void Start() => Inst.CheckReleaseResource();

    /// <summary>Starts <paramref name="routine"/> on the entry component.</summary>
    public static EngineRoutine StartCoroutine(IEnumerator routine) => Main.Inst.StartRoutine(routine);

    /// <summary>Compares the marker files with this build (deleting the ones that do not match) and the data folder's package
    /// stamp with the packaged folder: either asks for a release.</summary>
    public void CheckBuildTime()
    {
        _packageStamp = PackageStamp.Of(Util.wwwPath, AppInfo.InPackGameName, HallMapName, ModuleMapName);
        bool markers = ReleaseDecision.NeedsRelease(_buildTimePath, _lastAppVersionPath, ResBuildTime.BuildTime, Application.Version);
        _needReleadeFile = markers || PackageStamp.Differs(Util.dataPath, _packageStamp);
    }

    /// <summary>Releases (when needed or in debug mode) and extracts as a routine, or starts the scripts at once without bundles.</summary>
    public void CheckReleaseResource()
    {
        if (PelmoraFrame_AppConst.UseResourcesLoad) LuaManager.inst.InitStart();
        else if (_needReleadeFile || PelmoraFrame_AppConst.DebugMode) StartCoroutine(OnReleaseResource());
        else
        {
            Util.Log("release: the data folder holds the packaged files as they are");
            StartCoroutine(OnExtractResource());
        }
    }

    /// <summary>Writes the two marker files that do not exist yet.</summary>
    public void WriteResourceBuildTime() =>
        ReleaseDecision.WriteMarkers(_buildTimePath, _lastAppVersionPath, ResBuildTime.BuildTime, Application.Version);

    /// <summary>Parses a files map text (names that would leave its folder are refused).</summary>
    public static OrderedDictionary<string, string> LoadFilesMap(string text) => FilesMap.Parse(text);

    // Why a files map should be released again, or null: it lists no bundle, or names one that neither the data folder nor
    // the packaged folder holds (a map of garbage whose lines happen to parse). Only a map without bundles is of no use at
    // all; with one absent the others still load.
    private static string? MapProblem(OrderedDictionary<string, FilesMapEntry> map, string writePath, string source)
    {
        if (!ListsBundles(map)) return "lists no bundle";
        string? absent = map.Keys.FirstOrDefault(n => n.EndsWith(PelmoraFrame_AppConst.ExtName, StringComparison.Ordinal)
            && !File.Exists(writePath + n) && PackagedFiles.TryRead(source + n) == null);
        return absent == null ? null : $"names {absent}, which is in neither the data folder nor the package";
    }

    private static bool ListsBundles(OrderedDictionary<string, FilesMapEntry>? map) =>
        map != null && map.Keys.Any(n => n.EndsWith(PelmoraFrame_AppConst.ExtName, StringComparison.Ordinal));

    private static string HallMapName => PelmoraFrame_AppConst.AssetsConfig + ".ablist";

    private static string ModuleMapName(string module) => module + PelmoraFrame_AppConst.AssetsConfig + ".ablist";
}
