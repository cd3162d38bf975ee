// The bridge to the app's Android activity: operations call the activity's methods by name through the
// engine's native seam, and the activity answers later with messages (one string each) to the scene
// object that carries this component, which the engine delivers as calls of the public methods below.
// Requests with a callback keep one pending callable per kind: the latest request's, for every answer.
using System.Globalization;
using Engine;

public sealed class AndroidSDKManager : Behaviour
{
    /// <summary>The engine's Android player class and its field holding the current activity.</summary>
    public const string PlayerClass = "pelmora.engine.Player", ActivityField = "currentActivity";

#pragma warning disable IDE1006 // the name the system gives this field
    private static AndroidSDKManager? instance;
#pragma warning restore IDE1006

    // Permission codes passed to the activity with a permission request, and given back in its answer.
    public static int Permission_Req_WRITE_CONTACTS = 1;
    public static int Permission_Req_READ_PHONE_STATE = 2;
    public static int Permission_Req_WRITE_CALENDAR = 3;
    public static int Permission_Req_CAMERA = 4;
    public static int Permission_Req_BODY_SENSORS = 5;
    public static int Permission_Req_ACCESS_FINE_LOCATION = 6;
    public static int Permission_Req_WRITE_EXTERNAL_STORAGE = 7;
    public static int Permission_Req_RECORD_AUDIO = 8;
    public static int Permission_Req_READ_SMS = 9;

    /// <summary>The current Android activity, fetched when the component is created; null when the platform has none.</summary>
    public INativeObject? m_JavaActivity;
    /// <summary>The pending permission-request callback (code, result).</summary>
    public Action<int, int>? onRequestPermission;
    /// <summary>The pending share-trace success callback.</summary>
    public Action<string>? onGetShareTraceInfoSuccess;
    /// <summary>The pending share-trace failure callback.</summary>
    public Action<string>? onGetShareTraceInfoFail;
    /// <summary>The pending in-app rating callback.</summary>
    public Action<bool>? onGoogleScoreCallBack;

    /// <summary>The component; set when it is created.</summary>
    public static AndroidSDKManager? Instance => instance;

    protected override void Awake()
    {
        instance = this;
        try { m_JavaActivity = NativePlatform.GetStaticField(PlayerClass, ActivityField); }
        catch (NativePlatformException e) { EngineLog.LogWarning(LuaFramework.HostEvents.NoActivity.Line(e.Message)); }
    }

    private INativeObject Activity => m_JavaActivity
        ?? throw new InvalidOperationException($"AndroidSDKManager: there is no Android activity on {Application.Platform}");

    // ---- calls into the activity ----------------------------------------------------------------

    /// <summary>The activity's device information text.</summary>
    public string GetDeviceInfo() => (string)Activity.Call("GetDeviceInfo")!;

    /// <summary>The activity's answer whether the package is installed.</summary>
    public int CheckHasInstallAPK(string strPackageName) => Convert.ToInt32(Activity.Call("CheckHasInstallAPK", strPackageName), CultureInfo.InvariantCulture);

    /// <summary>Launches another app by package and class name.</summary>
    public void LauchApp(string packageName, string className) => Activity.Call("LauchApp", packageName, className);

    public void InstallAPK(string filename) => Activity.Call("InstallAPK", filename);

    /// <summary>Opens the photo album; the pick comes back as <see cref="OnGetAndroidImagePath"/>.</summary>
    public void OpenPhotoAlbum() => Activity.Call("OpenPhotoAlbum");

    /// <summary>Opens the app's permission settings.</summary>
    public void OpenAuthoritySetting() => Activity.Call("OpenAuthoritySetting");

    /// <summary>Shares an image file with a title.</summary>
    public void ShareImage(string path, string title) => Activity.Call("ShareImage", path, title);

    /// <summary>Shares a text with a title.</summary>
    public void ShareText(string content, string title) => Activity.Call("ShareText", content, title);

    /// <summary>Asks for a permission; the answer comes back to <paramref name="callback"/> as (code, result).</summary>
    public void ReqPermission(int code, Action<int, int>? callback)
    {
        onRequestPermission = callback;
        Activity.Call("CheckAndRequestPermission", code);
    }

    /// <summary>The activity's hash key of a package.</summary>
    public string GetHashKey(string packageName) => (string)Activity.Call("GetHashKey", packageName)!;

    /// <summary>Asks for the share-trace information; the answer comes to one of the two callbacks.</summary>
    public void GetShareTraceInfo(Action<string>? okCallback, Action<string>? failCallback)
    {
        onGetShareTraceInfoSuccess = okCallback;
        onGetShareTraceInfoFail = failCallback;
        Activity.Call("GetShareTraceInfo");
    }

    /// <summary>Shows the store's in-app rating; the answer comes to <paramref name="callback"/>.</summary>
    public void GoogleScore(Action<bool>? callback)
    {
        onGoogleScoreCallBack = callback;
        Activity.Call("GoogleScore");
    }

    /// <summary>Posts an analytics event with its content and value.</summary>
    public void PostAfEvent(string contentId, string contentType, string eventName, string eventKey, string eventValue) =>
        Activity.Call("PostAfEvent", contentId, contentType, eventName, eventKey, eventValue);

    /// <summary>Posts a named analytics event.</summary>
    public void PostAJEvent(string eventName) => Activity.Call("PostAJEvent", eventName);

    // ---- answers from the activity ---------------------------------------------------------------

    /// <summary>Answer: the path of the picked image, raised as the scripts' photo notification.</summary>
    public void OnGetAndroidImagePath(string? path)
    {
        if (path is null) return;
        EngineLog.Log("imagePath===== " + path);
        PelmoraFrame_NotificationToLua.OnPickPhotoBack?.Invoke(path);
    }

    /// <summary>Answer: "code:result" of a permission request, passed to the pending callback.</summary>
    public void OnAndroidCheckAndRequestPermissionFinish(string? message)
    {
        EngineLog.Log("授权返回----" + message);
        var pieces = (message ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < 2 || !TryDecimal(pieces[0], out var code) || !TryDecimal(pieces[1], out var result))
        {
            // Invented numbers would grant or refuse something the player never answered.
            EngineLog.LogWarning(LuaFramework.HostEvents.BadPermissionAnswer.Line(message));
            return;
        }
        onRequestPermission?.Invoke(code, result);
    }

    private static bool TryDecimal(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Answer: the share-trace information.</summary>
    public void OnGetAndroidShareTraceInfoSuccess(string? message)
    {
        EngineLog.Log("Android GetShareTraceInfo成功----" + message);
        onGetShareTraceInfoSuccess?.Invoke(message!);
    }

    /// <summary>Answer: the share-trace information could not be had.</summary>
    public void OnGetAndroidShareTraceInfoFail(string? message)
    {
        EngineLog.Log("Android GetShareTraceInfo失败----" + message);
        onGetShareTraceInfoFail?.Invoke(message!);
    }

    /// <summary>Answer: "true" when the player rated.</summary>
    public void OnGoogleScoreResult(string? message)
    {
        EngineLog.Log("谷歌应用内评分 OnGoogleScoreResult:" + message);
        onGoogleScoreCallBack?.Invoke(message == "true");
    }

    /// <summary>Answer: a line the native layer wants in the host log, written unchanged.</summary>
    public void OnLogNativeMsg(string? message) => EngineLog.Log(message ?? "");

    /// <summary>Answer: an event was posted.</summary>
    public void PostAfEventSuccess(string? message) => EngineLog.Log("Android PostAfEventSuccess----" + message);

    /// <summary>Answer: an event could not be posted.</summary>
    public void PostAfEventFail(string? message) => EngineLog.Log("Android PostAfEventFail----" + message);
}
