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
        string source = PackagedSource;
        yield return ReleaseFile(source, Util.dataPath, "ChannelId.txt", true);
        yield return ReleaseFile(source, Util.dataPath, HallMapName, true);

        string hallMap = Util.dataPath + HallMapName;
        if (!File.Exists(hallMap))
        {
            // Without the hall's map nothing can be extracted; the scripts are not started on half a release.
            Util.LogError("release: the hall files map is missing after its release: " + hallMap);
            yield break;
        }
        foreach (string name in LoadFilesMap(File.ReadAllText(hallMap)).Keys)
            yield return ReleaseFile(source, Util.dataPath, name, false);

        foreach (string module in AppInfo.InPackGameName.ToList())
        {
            string moduleSource = source + module + "/";
            string moduleTarget = Util.dataPath + module + "/";
            string mapName = ModuleMapName(module);
            yield return ReleaseFile(moduleSource, moduleTarget, mapName, true);
            if (!File.Exists(moduleTarget + mapName)) continue;
            foreach (string name in LoadFilesMap(File.ReadAllText(moduleTarget + mapName)).Keys)
                yield return ReleaseFile(moduleSource, moduleTarget, name, false);
        }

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

        byte[]? original = PackagedFiles.TryRead(localPath + name);
        if (original != null)
        {
            if (!ReleasedCopy.WriteVerified(target, ReleasedCopy.Bytes(original, isFiles))) _releaseUnverified = true;
        }
        else
        {
            // Not counted against the markers: the package lacks it, and releasing again would not change that.
            Util.LogWarning((isFiles ? "本地ini不存在 " : "本地文件不存在 ") + localPath + name);
        }
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Opens every hall bundle listed in the hall's map in writable storage, writes the markers and starts the scripts.</summary>
    public IEnumerator OnExtractResource()
    {
        yield return ExtractHallMap();
        if (_filesMap != null)
        {
            foreach (string name in _filesMap.Keys.ToList())
                yield return HallExtractFile(Util.dataPath, name, false, true);
        }
        OnExtractResourceFinish();
        _filesContent = null;
        _filesMap = null;
        yield return WaitEndOfFrame.Instance;
    }

    // Reads and parses the hall's map into _filesMap, releasing it again once when it is missing, unreadable or lists
    // no bundle; when that does not help, the error names the map and the scripts start without hall bundles.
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
        if (problem != null)
        {
            Util.LogError("ExtractFile: the hall files map " + path + " " + problem + "; no hall bundle is loaded");
            _filesMap = null;
        }
    }

    private string? HallMapProblem(string path)
    {
        if (!File.Exists(path)) return "is missing";
        if (_filesContent == null) return "cannot be read";
        _filesMap = LoadFilesMap(_filesContent);
        return _filesMap.Keys.Any(n => n.EndsWith(PelmoraFrame_AppConst.ExtName, StringComparison.Ordinal)) ? null : "lists no bundle";
    }

    /// <summary>Reads the hall map text, or opens one bundle and files it as a hall bundle (Lua bundles go to the Lua loader);
    /// a bundle that cannot be opened is released again from the packaged folder once.</summary>
    public IEnumerator HallExtractFile(string writePath, string name, bool isFiles, bool isEncrypted)
    {
        if (!isFiles && !name.EndsWith(PelmoraFrame_AppConst.ExtName, StringComparison.Ordinal) && !name.EndsWith(".mp4", StringComparison.Ordinal))
        {
            yield return WaitEndOfFrame.Instance;
            yield break;
        }
        string path = writePath + name;
        AssetBundle? bundle = null;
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
                    Util.LogError("ExtractFile cannot read " + path + ": " + e.Message);
                }
            }
            else
            {
                var open = BundleOpening.Open(path, isEncrypted);
                if (open != null)
                {
                    yield return open;
                    bundle = open.AssetBundle;
                }
            }
        }
        if (!isFiles)
        {
            if (!bundle && name.EndsWith(PelmoraFrame_AppConst.ExtName, StringComparison.Ordinal) && ReleasedCopy.Repair(PackagedSource, writePath, name, false))
            {
                var again = BundleOpening.Open(path, isEncrypted);
                if (again != null)
                {
                    yield return again;
                    bundle = again.AssetBundle;
                }
            }
            if (bundle) PelmoraFrame_ResourceManager.AddBundle(name, bundle!, false);
            else Util.LogError("ExtractFile no bundle " + name);
        }
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Writes the markers (only after a release whose copies all verified), then starts the scripts.</summary>
    public void OnExtractResourceFinish()
    {
        if (_releaseUnverified) Util.LogError("release: some released files did not verify; the markers are not written, so the next start releases again");
        else WriteResourceBuildTime();
        LuaManager.inst.InitStart();
    }
}
