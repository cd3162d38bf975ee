// Names of the packaged data folder: what the host's release step expects to find there.
namespace Pelmora.Tools.Pack;

public static class PackLayout
{
    /// <summary>Extension of every bundle file.</summary>
    public const string BundleExtension = ".abdata";
    /// <summary>Base name of the files maps; the hall's is this + ".ablist", module g's is g + this + ".ablist".</summary>
    public const string MapBase = "Manifeast";
    /// <summary>The channel file copied to writable storage at release.</summary>
    public const string ChannelFile = "ChannelId.txt";
    /// <summary>Name of the hall's group, the prefix of its bundles.</summary>
    public const string HallGroup = "hall";
    /// <summary>The folder of a group whose .lua files become a &lt;group&gt;_lua bundle of .bytes text assets.</summary>
    public const string LuaFolder = "lua";
    /// <summary>The content folder and hall bundle of the shared music and effects ("sound.abdata").</summary>
    public const string SoundBundle = "sound";
    /// <summary>A module's folder of headless test scripts: run by ./pelmora lua, never packed.</summary>
    public const string TestsFolder = "tests";
}
