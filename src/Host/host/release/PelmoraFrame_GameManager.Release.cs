// Release (packaged originals copied to writable storage) and extraction (hall bundles opened from there
// into the bundle manager and the Lua loader). Each file costs at least one end-of-frame wait.
// Every released copy is read back before it counts, and the markers that spare the next start a release
// are written only when all of them did. A hall map or bundle of writable storage that cannot be used at
// extraction is released again from the packaged folder once, and the start goes on.
using System.Collections;
using Engine;

namespace LuaFramework;

public sealed partial class PelmoraFrame_GameManager
{
    /// <summary>Where the packaged originals are read from.</summary>
    private static string PackagedSource => PathRules.UsesFileUrl(Util.GetPlatform()) ? "file://" + Util.wwwPath : Util.wwwPath;

    /// <summary>Copies the channel file, the hall map and bundles, then each shipped module's map and bundles; then extracts.</summary>
    public IEnumerator OnReleaseResource()
    {
        _releaseUnverified = false;
        _released.Clear();
        _unchanged = 0;
        _releaseFailures.Clear();
        string source = PackagedSource;
        StartProgress.Plan(2);
        yield return ReleaseFile(source, Util.dataPath, "ChannelId.txt", true);
        StartProgress.Step();
        yield return ReleaseFile(source, Util.dataPath, HallMapName, true);
        StartProgress.Step();

        string hallMap = Util.dataPath + HallMapName;
        if (!File.Exists(hallMap))
        {
            // Without the hall's map nothing can be extracted; the scripts are not started on half a release.
            HostLog.Write(HostEvents.ReleasedHallMapMissing, hallMap);
            yield break;
        }
        var hallNames = LoadFilesMap(File.ReadAllText(hallMap)).Keys.ToList();
        StartProgress.Plan(hallNames.Count + AppInfo.InPackGameName.Count);
        foreach (string name in hallNames)
        {
            yield return ReleaseFile(source, Util.dataPath, name, false);
            StartProgress.Step();
        }

        foreach (string module in AppInfo.InPackGameName.ToList())
        {
            string moduleSource = source + module + "/";
            string moduleTarget = Util.dataPath + module + "/";
            string mapName = ModuleMapName(module);
            yield return ReleaseFile(moduleSource, moduleTarget, mapName, true);
            StartProgress.Step();
            if (!File.Exists(moduleTarget + mapName)) continue;
            var names = LoadFilesMap(File.ReadAllText(moduleTarget + mapName)).Keys.ToList();
            StartProgress.Plan(names.Count);
            foreach (string name in names)
            {
                yield return ReleaseFile(moduleSource, moduleTarget, name, false);
                StartProgress.Step();
            }
        }

        Util.Log(ReleaseSummary());
        yield return OnExtractResource();
    }

    /// <summary>Copies one packaged file (text or bundle) into <paramref name="writePath"/>; a missing original is a warning.</summary>
    public IEnumerator ReleaseFile(string localPath, string writePath, string name, bool isFiles)
    {
        if (!isFiles && !name.EndsWith(PelmoraFrame_AppConst.ExtName, StringComparison.Ordinal))
        {
            yield return WaitEndOfFrame.Instance;
            yield break;
        }
        string target = writePath + name;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);

        byte[]? original = PackagedFiles.TryRead(localPath + name, out string? unreadable);
        string relative = target.StartsWith(Util.dataPath, StringComparison.Ordinal) ? target[Util.dataPath.Length..] : target;
        if (original != null)
        {
            byte[] bytes = ReleasedCopy.Bytes(original, isFiles);
            // A copy that already holds these bytes stays (and keeps its time); --release copies everything again.
            if (!PelmoraFrame_AppConst.DebugMode && PackagedFiles.TryRead(target) is { } current && current.AsSpan().SequenceEqual(bytes))
                _unchanged++;
            else if (ReleasedCopy.WriteVerified(target, bytes))
                _released.Add(relative);
            else
            {
                _releaseUnverified = true;
                _releaseFailures.Add(target);
            }
        }
        else if (unreadable != null)
        {
            // There but unreadable (permissions, a bad disk): said as it is, and the next start tries again.
            HostLog.Write(HostEvents.PackagedUnreadable, localPath + name, unreadable);
            _releaseUnverified = true;
            _releaseFailures.Add(localPath + name);
        }
        else
        {
            // Not counted against the markers: the package lacks it, and releasing again would not change that.
            HostLog.Write(isFiles ? HostEvents.PackagedMapMissing : HostEvents.PackagedFileMissing, localPath + name);
        }
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Opens every hall bundle listed in the hall's map in writable storage, writes the markers and starts the scripts.</summary>
    public IEnumerator OnExtractResource()
    {
        StartProgress.Plan(1);
        yield return ExtractHallMap();
        StartProgress.Step();
        if (_filesMap != null)
        {
            var names = _filesMap.Keys.ToList();
            StartProgress.Plan(names.Count);
            foreach (string name in names)
            {
                yield return HallExtractFile(Util.dataPath, name, false, true);
                StartProgress.Step();
            }
        }
        OnExtractResourceFinish();
        _filesContent = null;
        _filesMap = null;
        yield return WaitEndOfFrame.Instance;
    }

    // Reads and parses the hall's map into _filesMap, releasing it again once when it is missing, unreadable or unusable
    // (MapProblem); when that does not help, the error names the map and the scripts start without hall bundles.
    private IEnumerator ExtractHallMap()
    {
        string path = Util.dataPath + HallMapName;
        _filesMap = null;
        yield return HallExtractFile(Util.dataPath, HallMapName, true, false);
        string? problem = HallMapProblem(path);
        if (problem != null && ReleasedCopy.Repair(PackagedSource, Util.dataPath, HallMapName, true))
        {
            _filesContent = null;
            yield return HallExtractFile(Util.dataPath, HallMapName, true, false);
            problem = HallMapProblem(path);
        }
        if (problem != null && !ListsBundles(_filesMap))
        {
            HostLog.Write(HostEvents.ExtractHallMapUnusable, path, problem);
            _filesMap = null;
        }
    }

    private string? HallMapProblem(string path)
    {
        _filesMap = null;
        if (!File.Exists(path)) return "is missing";
        if (_filesContent == null) return "cannot be read";
        _filesMap = FilesMap.ParseEntries(_filesContent);
        return MapProblem(_filesMap, Util.dataPath, PackagedSource);
    }

    /// <summary>Reads the hall map text, or opens one bundle and files it as a hall bundle (Lua bundles go to the Lua loader);
    /// a bundle that cannot be opened, or whose size or MD5 differs from the hall's map, is released again from the packaged
    /// folder once. A differing bundle the package cannot replace is opened as it is.</summary>
    public IEnumerator HallExtractFile(string writePath, string name, bool isFiles, bool isEncrypted)
    {
        if (!isFiles && !name.EndsWith(PelmoraFrame_AppConst.ExtName, StringComparison.Ordinal) && !name.EndsWith(".mp4", StringComparison.Ordinal))
        {
            yield return WaitEndOfFrame.Instance;
            yield break;
        }
        string path = writePath + name;
        AssetBundle? bundle = null;
        bool differs = false;
        if (File.Exists(path))
        {
            if (isFiles)
            {
                try
                {
                    _filesContent = File.ReadAllText(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    HostLog.Write(HostEvents.ExtractUnreadable, path, e.Message);
                }
            }
            else
            {
                var open = BundleOpening.Open(path, isEncrypted, _filesMap?.GetValueOrDefault(name), out differs);
                if (open != null)
                {
                    yield return open;
                    bundle = open.AssetBundle;
                }
            }
        }
        if (!isFiles)
        {
            if (!bundle && name.EndsWith(PelmoraFrame_AppConst.ExtName, StringComparison.Ordinal) && (ReleasedCopy.Repair(PackagedSource, writePath, name, false) || differs))
            {
                var again = BundleOpening.Open(path, isEncrypted, null, out _);
                if (again != null)
                {
                    yield return again;
                    bundle = again.AssetBundle;
                }
            }
            if (bundle) PelmoraFrame_ResourceManager.AddBundle(name, bundle!, false);
            else HostLog.Write(HostEvents.ExtractNoBundle, name);
        }
        yield return WaitEndOfFrame.Instance;
    }

    // One line for the console and the log: what this start's release wrote and what it left as it was.
    private string ReleaseSummary()
    {
        if (_released.Count == 0) return $"release: nothing differed from the packaged files ({_unchanged} unchanged)";
        string names = string.Join(", ", _released.Take(6)) + (_released.Count > 6 ? $" and {_released.Count - 6} more" : "");
        return $"release: {_released.Count} file{(_released.Count == 1 ? "" : "s")} released ({names}), {_unchanged} unchanged";
    }

    /// <summary>Writes the markers and the package stamp (only after a release whose copies all verified), then starts the scripts.</summary>
    public void OnExtractResourceFinish()
    {
        if (_releaseUnverified)
        {
            HostLog.Write(HostEvents.ReleaseUnverified);
            ErrorOverlay.Show("These packaged files could not be released into " + Util.dataPath + ":\n  " +
                string.Join("\n  ", _releaseFailures) + "\n\nThe copies released before stay in use. The log says why (a full disk, a folder " +
                "without write access); the next start tries again.", "The game's files could not be updated");
        }
        else
        {
            WriteResourceBuildTime();
            PackageStamp.Write(Util.dataPath, _packageStamp);
        }
        LuaManager.inst.InitStart();
    }
}
