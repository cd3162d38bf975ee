// Release (packaged originals copied to writable storage) and extraction (hall bundles opened from there
// into the bundle manager and the Lua loader). Each file costs at least one end-of-frame wait.
using System.Collections;
using Engine;

namespace LuaFramework;

public sealed partial class PelmoraFrame_GameManager
{
    /// <summary>Copies the channel file, the hall map and bundles, then each shipped module's map and bundles; then extracts.</summary>
    public IEnumerator OnReleaseResource()
    {
        string source = PathRules.UsesFileUrl(Util.GetPlatform()) ? "file://" + Util.wwwPath : Util.wwwPath;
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
            // Text files are written back as UTF-8 text, without a byte-order mark, like any host text file.
            if (isFiles) File.WriteAllText(target, PackagedFiles.Text(original), new System.Text.UTF8Encoding(false));
            else File.WriteAllBytes(target, original);
        }
        else
        {
            Util.LogWarning((isFiles ? "本地ini不存在 " : "本地文件不存在 ") + localPath + name);
        }
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Opens every hall bundle listed in the hall's map in writable storage, writes the markers and starts the scripts.</summary>
    public IEnumerator OnExtractResource()
    {
        yield return HallExtractFile(Util.dataPath, HallMapName, true, false);
        if (_filesContent != null)
        {
            _filesMap = LoadFilesMap(_filesContent);
            foreach (string name in _filesMap.Keys.ToList())
                yield return HallExtractFile(Util.dataPath, name, false, true);
        }
        OnExtractResourceFinish();
        _filesContent = null;
        _filesMap = null;
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Reads the hall map text, or opens one bundle and files it as a hall bundle (Lua bundles go to the Lua loader).</summary>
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
                _filesContent = File.ReadAllText(path);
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
            if (bundle) PelmoraFrame_ResourceManager.AddBundle(name, bundle!, false);
            else Util.LogError("ExtractFile no bundle " + name);
        }
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Writes the markers, then starts the scripts.</summary>
    public void OnExtractResourceFinish()
    {
        WriteResourceBuildTime();
        LuaManager.inst.InitStart();
    }
}
