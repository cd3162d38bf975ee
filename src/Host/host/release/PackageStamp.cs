// The packaged content's identity: a hash of the files maps of the hall and of every shipped module (which
// name each bundle with its MD5) and of the channel file. A data folder remembers the stamp of the package it
// was last released from, so a new pack (a new or edited module, changed settings) is released at the next
// start even though the build-time and version markers still match. Downloads that replaced files in the data
// folder are kept as long as the package itself does not change.
using System.Security.Cryptography;
using System.Text;

namespace LuaFramework;

public static class PackageStamp
{
    /// <summary>The stamp file's name in the data folder.</summary>
    public const string FileName = "packagestamp.txt";

    /// <summary>The stamp of the packaged folder at <paramref name="packagedRoot"/> (ending in "/") for these shipped modules.</summary>
    public static string Of(string packagedRoot, IEnumerable<string> modules, string hallMap, Func<string, string> moduleMap)
    {
        var names = new List<string> { "ChannelId.txt", hallMap };
        names.AddRange(modules.Select(m => m + "/" + moduleMap(m)));
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        foreach (string name in names)
        {
            md5.AppendData(Encoding.UTF8.GetBytes(name + "\n"));
            md5.AppendData(PackagedFiles.TryRead(packagedRoot + name) ?? Encoding.UTF8.GetBytes("(missing)"));
            md5.AppendData("\n"u8);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    /// <summary>True when the data folder's stamp is missing or differs from <paramref name="stamp"/>.</summary>
    public static bool Differs(string dataPath, string stamp) =>
        PackagedFiles.TryRead(dataPath + FileName) is not { } stored || Encoding.UTF8.GetString(stored) != stamp;

    /// <summary>Writes the stamp into the data folder (beside, then renamed over the old one); false after an error naming it.</summary>
    public static bool Write(string dataPath, string stamp) => ReleasedCopy.WriteVerified(dataPath + FileName, Encoding.UTF8.GetBytes(stamp));
}
