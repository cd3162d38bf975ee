// The desktop device layer through a real frame loop: the bridge calls it, it answers on a later frame
// by messages to the bridge's object, and its dialogs are used as a player would, by clicking them.
using System.Text.Json;
using Engine;
using Engine.EventSystems;
using Host.Tests.Boot;
using LuaFramework;
using Pelmora.App.Device;

namespace Host.Tests.Platform;

/// <summary>
/// Drives the desktop replacements for phone features through the script-facing bridge and checks
/// what comes back. The constructor starts an engine loop with scripted input, installs the device
/// activity and builds the bridge object it answers to. Tests then call the bridge, step frames and
/// look at callbacks, log lines, files or overlay objects. Answers need at least one frame, so an
/// assertion made straight after a call sees only its immediate effects. The photo callback and the
/// log event are static, so Dispose detaches what each test hooked up.
/// </summary>
public sealed class DesktopActivityTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ScriptedInput _input = new();
    private readonly EngineLoop _loop;
    private readonly DesktopActivity _activity;
    private readonly AndroidSDKManager _android;
    private readonly List<string> _log = new();
    private readonly LogListener _listener;

    public DesktopActivityTests()
    {
        // The loop comes first because the scene objects and the activity below are created inside
        // the running engine.
        _loop = EngineLoop.Start(_input);
        Application.PersistentDataPath = Path.Combine(_dir.Path, "data");
        _activity = DesktopActivity.Install(FirstScene.SdkObjectName);
        // Points the album at a folder of the test's own, so the pictures on the machine running
        // it cannot change the result.
        _activity.PicturesFolder = Path.Combine(_dir.Path, "Pictures");
        _android = FirstScene.BuildSdkObject().GetComponent<AndroidSDKManager>()!;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // The delegate is kept in a field because Dispose must remove the very same instance from
        // the static event.
        _listener = (text, _, _) => _log.Add(text);
        EngineLog.MessageReceived += _listener;
        // Cleared here and again in Dispose, so a handler set by another test cannot receive this
        // test's answer.
        PelmoraFrame_NotificationToLua.OnPickPhotoBack = null;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _listener;
        PelmoraFrame_NotificationToLua.OnPickPhotoBack = null;
        _dir.Dispose();
    }

    /// <summary>
    /// Advances the engine by n frames of a thirtieth of a second each; two is the default because
    /// a dialog or an answer may need a frame beyond the one that handles the call.
    /// </summary>
    private void Frames(int n = 2) => _loop.Step(n, 1f / 30);

    // Finds the object by its path under the overlay and clicks the centre of its rectangle.
    private void Click(string path)
    {
        var target = SceneObject.Find("DeviceOverlay/" + path) ?? throw new InvalidOperationException("no " + path + " on the screen");
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre: (100, 50) and
        // (300, 90) give (200, 70).
        var corners = ((RectNode)target.Node).GetWorldCorners();
        var centre = new Vector2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2);
        // Press and release are queued for separate frames, because within a single frame the
        // button would never be seen held down. A click therefore costs two frames.
        _input.AtNextFrame(() => { InputState.MousePosition = centre; InputState.Press(KeyCode.Mouse0); });
        Frames(1);
        _input.AtNextFrame(() => InputState.Release(KeyCode.Mouse0));
        Frames(1);
    }

    [Fact]
    public void Device_information_is_json_from_the_system_with_a_hashed_id()
    {
        using var info = JsonDocument.Parse(_android.GetDeviceInfo());
        var root = info.RootElement;
        foreach (var key in new[] { "os", "osVersion", "machine", "deviceId", "locale" }) Assert.Equal(JsonValueKind.String, root.GetProperty(key).ValueKind);
        Assert.Equal(1280, root.GetProperty("screenWidth").GetInt32());
        Assert.True(root.GetProperty("freeMemory").GetInt64() > 0);
        var id = root.GetProperty("deviceId").GetString()!;
        // 64 lower-case hexadecimal digits are 256 bits, the size of a SHA-256 digest.
        Assert.Matches("^[0-9a-f]{64}$", id);
        // Asking a second time must give the same id, so it cannot depend on anything random or on
        // the time.
        Assert.Equal(id, DeviceInfo.DeviceId());
        // The raw machine id must not show through in the hash. The file exists on Linux only, and
        // Trim removes its final newline, which would otherwise make the check pass trivially.
        if (File.Exists("/etc/machine-id")) Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id);
    }

    [Fact]
    public void A_permission_is_granted_on_the_next_frame()
    {
        var answers = new List<string>();
        _android.ReqPermission(7, (code, result) => answers.Add($"{code}:{result}"));
        // The callback must not run inside the request itself; scripts may rely on the call
        // returning first.
        Assert.Empty(answers);
        Frames(1);
        Assert.Equal(["7:1"], answers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sharing_puts_the_text_on_the_clipboard_and_shows_a_note_for_a_while(bool image)
    {
        if (image) _android.ShareImage("/tmp/shot.png", "title");
        else _android.ShareText("来玩 Pelmora", "title");
        // No frame has been stepped yet, so the clipboard is filled by the call itself while the
        // note waits for a frame.
        Assert.Equal(image ? "/tmp/shot.png" : "来玩 Pelmora", Clipboard.Text);
        Frames(1);
        Assert.NotNull(SceneObject.Find("DeviceOverlay/DeviceToast"));
        // Covers the time the note stands, its fade and 0.2 seconds to spare for its removal.
        _loop.StepSeconds(Toast.Seconds + Toast.FadeSeconds + 0.2f);
        Assert.Null(SceneObject.Find("DeviceOverlay/DeviceToast"));
    }

    private void Pictures()
    {
        // Two real images, one with an upper-case extension, are mixed with text posing as a JPEG
        // and a plain text file. The album test expects b.png as Picture 1 and nothing as Picture
        // 2. The ordinal sort below makes the choice of images repeatable, since the file system
        // promises no order.
        Directory.CreateDirectory(_activity.PicturesFolder);
        // Any two of the sample content's images serve as the player's photos.
        var art = Directory.GetFiles(Path.Combine(RepoRoot.Path, "content"), "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        File.Copy(art[0], Path.Combine(_activity.PicturesFolder, "b.png"));
        File.Copy(art[1], Path.Combine(_activity.PicturesFolder, "a.PNG"));
        File.WriteAllText(Path.Combine(_activity.PicturesFolder, "broken.jpg"), "not an image");
        File.WriteAllText(Path.Combine(_activity.PicturesFolder, "notes.txt"), "not a picture");
    }

    [Fact]
    public void Choosing_a_picture_answers_its_path_and_closes_the_album()
    {
        Pictures();
        var picked = new List<string>();
        PelmoraFrame_NotificationToLua.OnPickPhotoBack = picked.Add;
        _android.OpenPhotoAlbum();
        Frames();
        Assert.NotNull(SceneObject.Find("DeviceOverlay/DevicePicker/Panel/Picture 1"));
        Assert.Null(SceneObject.Find("DeviceOverlay/DevicePicker/Panel/Picture 2"));
        Click("DevicePicker/Panel/Picture 1");
        Frames();
        Assert.Equal([Path.Combine(_activity.PicturesFolder, "b.png")], picked);
        Assert.Null(SceneObject.Find("DeviceOverlay/DevicePicker"));
    }

    [Fact]
    public void Cancelling_the_album_answers_nothing()
    {
        Pictures();
        var picked = new List<string>();
        PelmoraFrame_NotificationToLua.OnPickPhotoBack = picked.Add;
        _android.OpenPhotoAlbum();
        Frames();
        Click("DevicePicker/Panel/Cancel");
        // Waits longer than the other tests do, so that a late answer would still be caught by the
        // empty check.
        Frames(5);
        Assert.Empty(picked);
        Assert.Null(SceneObject.Find("DeviceOverlay/DevicePicker"));
    }

    [Theory]
    [InlineData("DeviceRating/Panel/Star 4", true)]
    [InlineData("DeviceRating/Panel/Later", false)]
    public void The_rating_dialog_answers_a_rating_or_a_dismiss(string button, bool rated)
    {
        var answers = new List<bool>();
        _android.GoogleScore(answers.Add);
        Frames();
        Click(button);
        Frames();
        // Comparing the whole list also proves that the dialog answered exactly once.
        Assert.Equal([rated], answers);
        Assert.Null(SceneObject.Find("DeviceOverlay/DeviceRating"));
    }

    [Fact]
    public void Events_are_appended_to_the_events_file_and_acknowledged()
    {
        _android.PostAfEvent("tapper", "game", "enter_game", "module", "tapper");
        _android.PostAJEvent("opened");
        Frames(1);
        // Each event takes one line holding one JSON object, so the file can grow by appending and
        // be read line by line.
        var lines = File.ReadAllLines(EventsFile.Path);
        Assert.Equal(2, lines.Length);
        using (var first = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal("enter_game", first.RootElement.GetProperty("event").GetString());
            Assert.Equal("tapper", first.RootElement.GetProperty("contentId").GetString());
            Assert.True(first.RootElement.TryGetProperty("time", out _));
        }
        Assert.Contains("Android PostAfEventSuccess----enter_game", _log);
        // Both ways of posting are acknowledged with the same wording; only the event name at the
        // end differs.
        Assert.Contains("Android PostAfEventSuccess----opened", _log);
    }

    [Fact]
    public void What_a_desktop_has_not_is_refused_with_a_log_line()
    {
        var failed = new List<string>();
        _android.InstallAPK("/tmp/x.apk");
        _android.LauchApp("com.x", "Main");
        _android.OpenAuthoritySetting();
        // Calls that return a value give a neutral one, an empty text or 0, so scripts can go on
        // without a special case for the desktop.
        Assert.Equal("", _android.GetHashKey("com.x"));
        Assert.Equal(0, _android.CheckHasInstallAPK("com.x"));
        // With two callbacks the refusal goes to the second one; "ok" in the list would mean that
        // the first had run.
        _android.GetShareTraceInfo(_ => failed.Add("ok"), failed.Add);
        Frames(1);
        // Only the end of the line is compared, which leaves room for a prefix in front of the
        // message.
        foreach (var m in new[] { "InstallAPK", "LauchApp", "OpenAuthoritySetting", "GetHashKey", "CheckHasInstallAPK", "GetShareTraceInfo" })
            Assert.Contains(_log, l => l.EndsWith($"DEVICE not-on-desktop: {m} is not available on the desktop"));
        Assert.Equal(["no share trace on the desktop"], failed);
    }

    /// <summary>
    /// $HOME is replaced by the home folder passed in, so "$HOME/Bilder" with /home/u gives
    /// /home/u/Bilder, and an absolute path is kept. A missing entry or a relative path gives null.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/u/Bilder")]
    [InlineData("# comment\nXDG_PICTURES_DIR=\"/data/pics\"", "/data/pics")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"relative\"", null)]
    public void The_pictures_folder_comes_from_the_users_folder_settings(string settings, string? expected)
    {
        var file = Path.Combine(_dir.Path, "user-dirs.dirs");
        File.WriteAllText(file, settings);
        Assert.Equal(expected, PicturesFolder.FromUserDirs(file, "/home/u"));
    }
}
