// The iOS bridge. This build has no iOS layer: its queries answer empty and its requests do nothing;
// only the picked-image and share-trace messages act, as the iOS layer would send them.
using Engine;

public sealed class XcodeSDKManager : Behaviour
{
#pragma warning disable IDE1006 // the name the system gives this field
    private static XcodeSDKManager? instance;
#pragma warning restore IDE1006

    /// <summary>Share-trace success callback; no operation of this build sets it.</summary>
    public Action<string>? onGetShareTraceInfoSuccess;
    /// <summary>Share-trace failure callback; no operation of this build sets it.</summary>
    public Action<string>? onGetShareTraceInfoFail;

    /// <summary>The component; set when it is created.</summary>
    public static XcodeSDKManager? Instance => instance;

    protected override void Awake() => instance = this;

    /// <summary>The iOS device information: "" in this build.</summary>
    public string GetIOSDevInfo() => "";

    /// <summary>The identifier kept in the keychain: "" in this build.</summary>
    public string GetUUIDInKeychain() => "";

    /// <summary>The device identifier: "" in this build.</summary>
    public string GetUUID() => "";

    /// <summary>Deletes the keychain identifier: nothing in this build.</summary>
    public void DeleteUUIDInKeychain() { }

    /// <summary>Shares a text, an image and a link: nothing in this build.</summary>
    public void IOSLocalShare(string content, string imgPath, string url) { }

    /// <summary>Opens the album: nothing in this build.</summary>
    public void OpenAlbum() { }

    /// <summary>The IPv6 address of a host: "" in this build.</summary>
    public string GetIPv6(string host) => "";

    /// <summary>Asks for the share-trace information: nothing in this build, the callbacks are not kept.</summary>
    public void GetShareTraceInfo(Action<string>? okCallback, Action<string>? failCallback) { }

    /// <summary>Message: the picked image's file name, relative to the persistent data path; raised as the scripts' photo notification with the full path.</summary>
    public void GetIOSImagePath(string? path)
    {
        if (path is null) return;
        var full = Application.PersistentDataPath + "/" + path;
        EngineLog.Log("imagePath===== " + full);
        PelmoraFrame_NotificationToLua.OnPickPhotoBack?.Invoke(full);
    }

    /// <summary>Message: the share-trace information.</summary>
    public void OnGetIOSShareTraceInfoSuccess(string? msg)
    {
        EngineLog.Log("IOS GetShareTraceInfo成功----" + msg);
        onGetShareTraceInfoSuccess?.Invoke(msg!);
    }

    /// <summary>Message: the share-trace information could not be had.</summary>
    public void OnGetIOSShareTraceInfoFail(string? msg)
    {
        EngineLog.Log("IOS GetShareTraceInfo失败----" + msg);
        onGetShareTraceInfoFail?.Invoke(msg!);
    }
}
