// Identity of the build: application identifier, channel, brand, versions, the class-name prefix,
// the current game module and the modules shipped in the package. Build settings come from settings.json.
using LuaFramework;

public static class AppInfo
{
    /// <summary>The application identifier (package name).</summary>
    public static string Identifier = BuildSettings.Baked.Identifier;
    /// <summary>Distribution channel code.</summary>
    public static string ChannelId = BuildSettings.Baked.ChannelId;
    public static string MarketId = BuildSettings.Baked.MarketId;
    /// <summary>Brand name; names the writable root on Windows.</summary>
    public static string centerName = BuildSettings.Baked.CenterName;

    /// <summary>Host version text.</summary>
    public const string version = "3";
    public const string buildVersion = "1.3.0706";
    public const string buildAndroidVersionCode = "130706";
    public const string buildiOSVersionCode = "130706";
    /// <summary>The class-name prefix of this build.</summary>
    public const string MixPrefix = "PelmoraFrame_";

    /// <summary>Name of the current game module; replaced by game-module loading.</summary>
    public static string moduleName = BuildSettings.Baked.ModuleName;
    /// <summary>Edition name.</summary>
    public static readonly string buildMenuName = BuildSettings.Baked.BuildMenuName;
    /// <summary>Game modules shipped inside the package, released on first start and upgrade.</summary>
    public static List<string> InPackGameName = new(BuildSettings.Baked.InPackGameName);
}
