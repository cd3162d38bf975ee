// The device bridges with a recording native layer: calls go out by method name with their arguments in
// order, answers come back as messages to the bridge's object with their exact log lines and callbacks.
using Engine;
using Host.Tests.Boot;
using LuaFramework;
using static Host.Tests.LuaHost.LuaHostFixture;

namespace Host.Tests.Platform;

/// <summary>A native activity that records every call and answers with what it was given to return.</summary>
public sealed class RecordingActivity : INativeObject
{
    /// <summary>
    /// One text per call in the form Name(a,b), in the order the calls came. A null argument shows
    /// as nothing between its commas.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Answers by method name, filled in by a test before it makes the call. A method without an
    /// entry answers null.
    /// </summary>
    public readonly Dictionary<string, object?> Results = new();

    public object? Call(string method, params object?[] args)
    {
        Calls.Add(method + "(" + string.Join(",", args) + ")");
        return Results.GetValueOrDefault(method);
    }
}

/// <summary>
/// Each test gets a new instance, so the constructor and Dispose frame every single test. Calls go
/// from Lua through a bridge to the recording activity. Answers go the other way: a test calls the
/// bridge's On... method itself or sends a message, and the Lua callbacks append what they hear to
/// the global table answers. Log lines are gathered in _log, and many tests compare that list as a
/// whole, so one extra line fails them.
/// </summary>
[Collection(Host.Tests.LuaHost.LuaHostCollection.Name)]
public sealed class BridgeTests : IDisposable
{
    private readonly RecordingActivity _activity = new();
    // The device id and picked pictures go to a data folder of this test's own, not to whatever an earlier test
    // left set (and deleted).
    private readonly TempDir _data = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added. The event is
    /// static and would otherwise go on feeding a finished test's list.
    /// </summary>
    private readonly LogListener _listener;
    private readonly AndroidSDKManager _android;
    private readonly XcodeSDKManager _ios;

    public BridgeTests()
    {
        _ = Manager;
        // A fresh engine: the bridge's object must be the only one of its name that answers can find.
        EngineLoop.StartHeadless();
        Application.PersistentDataPath = _data.Path;
        // Puts the recorder in the static field where the Android bridge finds its activity.
        // Client_needs_the_android_bridge_except_for_the_device_id sets the same field to null to
        // get a bridge without one.
        NativePlatform.SetStaticField(AndroidSDKManager.PlayerClass, AndroidSDKManager.ActivityField, _activity);
        // Both bridges sit on this one object, so destroying it through _android takes the iOS
        // bridge with it.
        var sdk = FirstScene.BuildSdkObject();
        _android = sdk.GetComponent<AndroidSDKManager>()!;
        _ios = sdk.GetComponent<XcodeSDKManager>()!;
        _listener = (text, _, _) => _log.Add(text);
        // Subscribed after the object is built, so lines logged during building stay out of _log
        // and each test starts with an empty list.
        EngineLog.MessageReceived += _listener;
        // The callback is static and may hold a Lua function, so it is cleared before and after
        // each test to keep one test's function from hearing another's picture.
        PelmoraFrame_NotificationToLua.OnPickPhotoBack = null;
        // The Lua state is shared between tests, so the table is replaced to drop earlier answers.
        Lua.DoString("answers = {}");
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _listener;
        PelmoraFrame_NotificationToLua.OnPickPhotoBack = null;
        // One test has already destroyed this object by the time it gets here, so the call must
        // also cope with an object that is gone.
        EngineObject.DestroyImmediate(_android.SceneObject);
        _data.Dispose();
    }

    /// <summary>
    /// Joins the answers in the order they arrived, for example "ok a;fail b". An empty string
    /// means that no callback has added anything.
    /// </summary>
    private object? Answers() => Eval("return table.concat(answers, ';')");

    /// <summary>
    /// Callbacks stay on the bridge and are not handed to the native side: ReqPermission sends only
    /// the code, 4 for the camera, and GetShareTraceInfo sends no arguments. The Client rows must
    /// come out as the same native calls as the ones made on the bridge.
    /// </summary>
    [Theory]
    [InlineData("AndroidSDKManager.Instance:LauchApp('com.a', 'Main')", "LauchApp(com.a,Main)")]
    [InlineData("AndroidSDKManager.Instance:InstallAPK('/tmp/a.apk')", "InstallAPK(/tmp/a.apk)")]
    [InlineData("AndroidSDKManager.Instance:OpenPhotoAlbum()", "OpenPhotoAlbum()")]
    [InlineData("AndroidSDKManager.Instance:OpenAuthoritySetting()", "OpenAuthoritySetting()")]
    [InlineData("AndroidSDKManager.Instance:ShareImage('/p.png', 'look')", "ShareImage(/p.png,look)")]
    [InlineData("AndroidSDKManager.Instance:ShareText('hi', 'invite')", "ShareText(hi,invite)")]
    [InlineData("AndroidSDKManager.Instance:ReqPermission(AndroidSDKManager.Permission_Req_CAMERA, nil)", "CheckAndRequestPermission(4)")]
    [InlineData("AndroidSDKManager.Instance:GoogleScore(nil)", "GoogleScore()")]
    [InlineData("AndroidSDKManager.Instance:GetShareTraceInfo(nil, nil)", "GetShareTraceInfo()")]
    [InlineData("AndroidSDKManager.Instance:PostAfEvent('id', 'type', 'name', 'key', 'value')", "PostAfEvent(id,type,name,key,value)")]
    [InlineData("AndroidSDKManager.Instance:PostAJEvent('opened')", "PostAJEvent(opened)")]
    [InlineData("Client.LauchApp('com.b', 'Start')", "LauchApp(com.b,Start)")]
    [InlineData("Client.InstallAPK('b.apk')", "InstallAPK(b.apk)")]
    [InlineData("Client.OpenPhotoAlbum()", "OpenPhotoAlbum()")]
    [InlineData("Client.OpenAuthoritySetting()", "OpenAuthoritySetting()")]
    [InlineData("Client.ShareImage('/q.png', 't')", "ShareImage(/q.png,t)")]
    [InlineData("Client.GetShareTraceInfo(nil, nil)", "GetShareTraceInfo()")]
    public void Calls_reach_the_activity_by_name_with_their_arguments_in_order(string call, string expected)
    {
        Lua.DoString(call);
        // Comparing the whole list also shows that the call was made just once and that building
        // the bridge called nothing on the activity.
        Assert.Equal([expected], _activity.Calls);
    }

    [Fact]
    public void Results_come_back_unchanged_and_the_permission_codes_are_fixed()
    {
        _activity.Results["GetDeviceInfo"] = "{\"os\":\"x\"}";
        _activity.Results["CheckHasInstallAPK"] = 1;
        _activity.Results["GetHashKey"] = "HASH";
        Assert.Equal("{\"os\":\"x\"}", Eval("return Client.GetDeviceInfo()"));
        // The activity answers with an int, and Lua numbers come back to C# as doubles, hence 1.0.
        Assert.Equal(1.0, Eval("return Client.CheckHasInstallAPK('com.c')"));
        Assert.Equal("HASH", Eval("return AndroidSDKManager.Instance:GetHashKey('com.c')"));
        // Each code is a single digit, so joining them in this order gives 123456789, and a
        // changed or swapped code shows up as a different string.
        Assert.Equal("123456789", Eval("""
            local A = AndroidSDKManager
            return table.concat({ A.Permission_Req_WRITE_CONTACTS, A.Permission_Req_READ_PHONE_STATE, A.Permission_Req_WRITE_CALENDAR,
              A.Permission_Req_CAMERA, A.Permission_Req_BODY_SENSORS, A.Permission_Req_ACCESS_FINE_LOCATION,
              A.Permission_Req_WRITE_EXTERNAL_STORAGE, A.Permission_Req_RECORD_AUDIO, A.Permission_Req_READ_SMS })
            """));
        Assert.Equal(true, Eval("return AndroidSDKManager.Instance == AndroidSDKManager.Instance"));
    }

    /// <summary>
    /// The message is split at colons and empty pieces are ignored, so "::4::1:" reads as 4 and 1.
    /// Pieces after the second are ignored too, and a minus sign is allowed. A single number, a
    /// letter or a fraction such as 1.5 leaves the callback uncalled.
    /// </summary>
    [Theory]
    [InlineData("4:1", "4,1")]
    [InlineData("::4::1:", "4,1")]
    [InlineData("7:-1:extra", "7,-1")]
    [InlineData("4", "")]
    [InlineData("a:1", "")]
    [InlineData("4:1.5", "")]
    [InlineData("", "")]
    public void A_permission_answer_calls_back_only_with_two_decimal_integers(string message, string called)
    {
        Lua.DoString("AndroidSDKManager.Instance:ReqPermission(4, function(code, result) answers[#answers + 1] = code .. ',' .. result end)");
        _android.OnAndroidCheckAndRequestPermissionFinish(message);
        Assert.Equal(called, Answers());
        // The raw message is logged first, whether or not it can be read as two numbers.
        Assert.Equal("授权返回----" + message, _log[0]);
        // A message that cannot be read raises no error to the caller. The log line quoting it is
        // the only sign of it.
        if (called == "") Assert.Contains(_log, l => l.Contains($"'{message}' is not two decimal integers"));
    }

    /// <summary>
    /// The comparison is exact and minds upper and lower case. Other words still run the callback,
    /// with false, so a script gets an answer in each case.
    /// </summary>
    [Theory]
    [InlineData("true", "true")]
    [InlineData("True", "false")]
    [InlineData("1", "false")]
    public void A_rating_answer_is_true_only_for_the_exact_word(string message, string called)
    {
        Lua.DoString("AndroidSDKManager.Instance:GoogleScore(function(ok) answers[#answers + 1] = tostring(ok) end)");
        _android.OnGoogleScoreResult(message);
        Assert.Equal(called, Answers());
        Assert.Equal(["谷歌应用内评分 OnGoogleScoreResult:" + message], _log);
    }

    /// <summary>
    /// A second request replaces both callbacks of the first. They are not used up by an answer
    /// either: the same success function hears "a" and then "c", with the failure "b" between them.
    /// </summary>
    [Fact]
    public void Only_the_latest_share_trace_request_hears_the_answers()
    {
        Lua.DoString("""
            AndroidSDKManager.Instance:GetShareTraceInfo(function(m) answers[#answers + 1] = 'first ok ' .. m end, function(m) answers[#answers + 1] = 'first fail ' .. m end)
            AndroidSDKManager.Instance:GetShareTraceInfo(function(m) answers[#answers + 1] = 'ok ' .. m end, function(m) answers[#answers + 1] = 'fail ' .. m end)
            """);
        _android.OnGetAndroidShareTraceInfoSuccess("a");
        _android.OnGetAndroidShareTraceInfoFail("b");
        _android.OnGetAndroidShareTraceInfoSuccess("c");
        Assert.Equal("ok a;fail b;ok c", Answers());
        Assert.Equal(["Android GetShareTraceInfo成功----a", "Android GetShareTraceInfo失败----b", "Android GetShareTraceInfo成功----c"], _log);
    }

    [Fact]
    public void A_picked_image_path_is_logged_and_raised_once_and_a_null_path_does_nothing()
    {
        Lua.DoString("NotificationToLua.OnPickPhotoBack = function(p) answers[#answers + 1] = p end");
        // Checked on its own before the real path, because the empty log shows that a null returns
        // before the line is written.
        _android.OnGetAndroidImagePath(null);
        Assert.Empty(_log);
        _android.OnGetAndroidImagePath("/sdcard/DCIM/a b.jpg");
        Assert.Equal("/sdcard/DCIM/a b.jpg", Answers());
        Assert.Equal(["imagePath===== /sdcard/DCIM/a b.jpg"], _log);
    }

    [Fact]
    public void Log_and_event_answers_write_their_lines()
    {
        _android.OnLogNativeMsg("native: 原样");
        _android.PostAfEventSuccess("enter");
        _android.PostAfEventFail("offline");
        Assert.Equal(["native: 原样", "Android PostAfEventSuccess----enter", "Android PostAfEventFail----offline"], _log);
    }

    /// <summary>
    /// SendMessage finds its target by object name and method name and only queues the message. The
    /// callback has not run straight after sending, and runs once the engine takes a step.
    /// </summary>
    [Fact]
    public void Answers_are_delivered_to_the_named_object_on_the_next_frame()
    {
        Lua.DoString("AndroidSDKManager.Instance:GoogleScore(function(ok) answers[#answers + 1] = tostring(ok) end)");
        NativePlatform.SendMessage(FirstScene.SdkObjectName, "OnGoogleScoreResult", "true");
        Assert.Equal("", Answers());
        EngineLoop.Current!.Step(1);
        Assert.Equal("true", Answers());
    }

    [Fact]
    public void The_iOS_bridge_answers_empty_and_only_its_messages_act()
    {
        // The four getters each return an empty string, not nil. Joining a nil would raise an
        // error in Lua, so this one expression checks them all.
        Assert.Equal("", Eval("local x = XcodeSDKManager.Instance return x:GetIOSDevInfo() .. x:GetUUIDInKeychain() .. x:GetUUID() .. x:GetIPv6('h')"));
        Lua.DoString("""
            local x = XcodeSDKManager.Instance
            x:DeleteUUIDInKeychain() x:IOSLocalShare('c', 'i', 'u') x:OpenAlbum()
            x:GetShareTraceInfo(function() answers[#answers + 1] = 'called' end, nil)
            NotificationToLua.OnPickPhotoBack = function(p) answers[#answers + 1] = p end
            """);
        // Share trace answers are logged but do not reach the callback given above, which is why
        // Answers holds only the picture path further down.
        _ios.OnGetIOSShareTraceInfoSuccess("s");
        _ios.OnGetIOSShareTraceInfoFail("f");
        // A null path leaves no trace: the log compared below has just three lines.
        _ios.GetIOSImagePath(null);
        _ios.GetIOSImagePath("pick.png");
        // The message carries only a file name, and the bridge puts the persistent data folder and
        // a slash in front before it logs and raises the path.
        var full = Application.PersistentDataPath + "/pick.png";
        Assert.Equal(full, Answers());
        Assert.Equal(["IOS GetShareTraceInfo成功----s", "IOS GetShareTraceInfo失败----f", "imagePath===== " + full], _log);
        Assert.Empty(_activity.Calls);
    }

    /// <summary>
    /// Two stages are checked: first a bridge that has no activity, then no bridge at all. The
    /// device id comes from the engine's own device in both, while the other Client calls fail with
    /// an error that names what is absent.
    /// </summary>
    [Fact]
    public void Client_needs_the_android_bridge_except_for_the_device_id()
    {
        // The bridge from the constructor goes first and the field is emptied before the new one
        // is made, so Client can find only a bridge without an activity.
        EngineObject.DestroyImmediate(_android.SceneObject);
        NativePlatform.SetStaticField(AndroidSDKManager.PlayerClass, AndroidSDKManager.ActivityField, null);
        var lonely = new SceneObject("lonely").AddComponent<AndroidSDKManager>();
        Assert.Equal(Engine.Device.UniqueIdentifier, Eval("return Client.GetDeviceId()"));
        // pcall turns the Lua error into a second return value, so the message arrives here as a
        // string and not as a C# exception.
        var e = (string)Eval("local ok, e = pcall(Client.OpenPhotoAlbum) return e")!;
        Assert.Contains("there is no Android activity", e);
        Assert.Contains(_log, l => l.Contains("no native field"));
        EngineObject.DestroyImmediate(lonely.SceneObject);

        // Destroyed, the bridge answers nothing more: every forwarded operation fails as with none.
        Assert.Equal(Engine.Device.UniqueIdentifier, Eval("return Client.GetDeviceId()"));
        Assert.Contains("Client: there is no AndroidSDKManager in the scene", (string)Eval("local ok, e = pcall(Client.GetDeviceInfo) return e")!);
    }

    /// <summary>
    /// Each operation is given a callback where it takes one, and the empty answers show that none
    /// of them ran. LogIn and LogInForPublish are called with and without the leading 'web', and
    /// AppRequestCase2 with a number and with nil in fifth place, so the argument matching is
    /// covered too.
    /// </summary>
    [Fact]
    public void Facebook_operations_return_at_once_and_never_call_back()
    {
        Lua.DoString("""
            local cb = function() answers[#answers + 1] = 'called' end
            local F = FacebookUtil
            F.Init(cb) F.LogIn({ 'email' }, cb) F.LogIn('web', { 'email' }, cb) F.LogInForPublish({ 'p' }, cb) F.LogInForPublish('web', { 'p' }, cb)
            F.LogOut() F.LogAppEvent('e', 'v') F.AppRequestCase1('m', 1, 'o', { 'a' }, 'd', 't', cb)
            F.AppRequestCase2('m', { 'a' }, { 'f' }, { 'x' }, 5, 'd', 't', cb) F.AppRequestCase2('m', { 'a' }, { 'f' }, { 'x' }, nil, 'd', 't', cb)
            F.AppRequestCase3('m', 1, 'o', { 'f' }, { 'x' }, nil, 'd', 't', cb)
            F.FeedShare('to', 'l', 'n', 'c', 'd', 'p', 's', cb) F.GetAppLink(cb) F.ShareLink('u', 't', 'd', 'p', cb)
            local instance = FacebookUtil.New()
            """);
        Assert.Equal("", Answers());
        // The codes are 0, 1 and 2 in the order success, failure, cancel. loginCB reads nil even
        // though the LogIn calls above were given a callback.
        Assert.Equal("0 1 2 nil", Eval("local E = FacebookUtil.ERROR return E.SUCCESS .. ' ' .. E.FAILED .. ' ' .. E.CANCEL .. ' ' .. tostring(FacebookUtil.loginCB)"));
    }
}
