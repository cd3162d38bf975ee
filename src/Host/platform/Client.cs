// The static device facade scripts use: the device identifier from the engine, everything else
// forwarded to the Android bridge whatever the platform (the desktop plays the Android part).
public static class Client
{
    // A destroyed bridge is no bridge: its activity and callbacks belong to a scene that is gone.
    private static AndroidSDKManager Android => AndroidSDKManager.Instance is { } bridge && bridge
        ? bridge
        : throw new InvalidOperationException("Client: there is no AndroidSDKManager in the scene");

    /// <summary>The engine's unique device identifier; needs no bridge.</summary>
    public static string GetDeviceId() => Engine.Device.UniqueIdentifier;

    public static string GetDeviceInfo() => Android.GetDeviceInfo();

    /// <summary>Whether the package is installed, as the activity answers.</summary>
    public static int CheckHasInstallAPK(string strPackageName) => Android.CheckHasInstallAPK(strPackageName);

    /// <summary>Launches another app.</summary>
    public static void LauchApp(string packageName, string className) => Android.LauchApp(packageName, className);

    public static void InstallAPK(string filename) => Android.InstallAPK(filename);

    /// <summary>Opens the photo album; the pick arrives as NotificationToLua.OnPickPhotoBack.</summary>
    public static void OpenPhotoAlbum() => Android.OpenPhotoAlbum();

    /// <summary>Opens the permission settings.</summary>
    public static void OpenAuthoritySetting() => Android.OpenAuthoritySetting();

    public static void ShareImage(string path, string title) => Android.ShareImage(path, title);

    /// <summary>Asks for the share-trace information.</summary>
    public static void GetShareTraceInfo(Action<string>? successCall, Action<string>? failCall) => Android.GetShareTraceInfo(successCall, failCall);
}
