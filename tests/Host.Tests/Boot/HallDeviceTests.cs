// The sample hall's use of the device, headless with scripted input on the desktop device layer: the avatar
// from the album, sharing, an event per game entered, the back key's quit question, pause and resume.
using System.Text.Json;
using Engine;
using Engine.EventSystems;
using LuaFramework;
using Pelmora.App.Device;
using Pelmora.Tools.Pack;

namespace Host.Tests.Boot;

/// <summary>
/// Boots the real sample content with the desktop device layer installed and checks what the hall's
/// Lua does with the album, clipboard, event file, quit question and window focus. The constructor
/// packs the content and runs the loop until the scripts are up; the tests then feed input through
/// Click and Press, which step the frames themselves. Results are read from scene objects, from
/// host state such as the clipboard and time scale, or from the Lua modules through the Lua helper.
/// Much of that host state is static, so Dispose puts back what later tests depend on.
/// </summary>
public sealed class HallDeviceTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ScriptedInput _input = new();
    private readonly EngineLoop _loop;
    private readonly DesktopActivity _activity;

    public HallDeviceTests()
    {
        string packaged = Path.Combine(_dir.Path, "packaged"), data = Path.Combine(_dir.Path, "data");
        new Packer(Path.Combine(RepoRoot.Path, "content"), packaged, TextWriter.Null).Run();
        // The engine is started and the paths are set before the scene is built, so that the boot
        // reads and writes in this test's temporary folder. The game list is also taken anew from
        // the baked settings, because other fixtures replace it.
        _loop = EngineLoop.Start(_input);
        Directory.CreateDirectory(data);
        HostPathsFixture.Use(data, packaged);
        AppInfo.InPackGameName = new(BuildSettings.Baked.InPackGameName);
        // Installed under the SDK object's name before the scene is built. The pictures folder is
        // moved into the temporary directory so that the album does not depend on the pictures of
        // whoever runs the tests.
        _activity = DesktopActivity.Install(FirstScene.SdkObjectName);
        _activity.PicturesFolder = Path.Combine(_dir.Path, "Pictures");
        FirstScene.Build();
        // The result of this wait is not checked here; a hall that did not start shows up in the
        // tests' own assertions.
        _loop.StepUntil(() => LuaManager.isStartOk, 3000, 1f / 30);
        _loop.Step(5, 1f / 30);
    }

    public void Dispose()
    {
        AppInfo.moduleName = BuildSettings.Baked.ModuleName;
        // The focus test stops the clock, and if it failed halfway a scale of 0 would stay behind
        // for the next test.
        EngineTime.TimeScale = 1;
        _dir.Dispose();
    }

    private object? Lua(string chunk) => LuaManager.inst.lua!.DoString(chunk).FirstOrDefault();

    private void Frames(int n = 2) => _loop.Step(n, 1f / 30);

    // Finds the object by its path and clicks the centre of its rectangle, a press and a release one frame apart.
    private void Click(string path)
    {
        var target = SceneObject.Find(path) ?? throw new InvalidOperationException("no " + path + " on the screen");
        var c = ((RectNode)target.Node).GetWorldCorners();
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre: (10, 20) and
        // (30, 60) give (20, 40).
        var centre = new Vector2((c[0].x + c[2].x) / 2, (c[0].y + c[2].y) / 2);
        _input.AtNextFrame(() => { InputState.MousePosition = centre; InputState.Press(KeyCode.Mouse0); });
        Frames(1);
        _input.AtNextFrame(() => InputState.Release(KeyCode.Mouse0));
        Frames(1);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the scripts get a frame in which the key is
    /// down.
    /// </summary>
    private void Press(KeyCode key)
    {
        _input.AtNextFrame(() => InputState.Press(key));
        Frames(1);
        _input.AtNextFrame(() => InputState.Release(key));
        Frames(1);
    }

    private bool Asking() => (bool)Lua("return require('hall.device').State().asking")!;

    [Fact]
    public void The_avatar_button_opens_the_album_and_shows_the_picked_picture_from_the_user_folder()
    {
        Assert.True(LuaManager.isStartOk, File.ReadAllText(Util.logPath));
        Directory.CreateDirectory(_activity.PicturesFolder);
        // Ordinal order makes the choice of picture the same on each machine. It becomes the
        // folder's only file, which is why the picker shows it as Picture 0.
        var art = Directory.GetFiles(Path.Combine(RepoRoot.Path, "content"), "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
        File.Copy(art, Path.Combine(_activity.PicturesFolder, "me.png"));

        Click("hall/titlebar/avatar");
        Frames();
        Click("DeviceOverlay/DevicePicker/Panel/Picture 0");
        Frames();
        Assert.Equal(File.ReadAllBytes(art), File.ReadAllBytes(Util.userPath + "avatar.png"));
        // The preference holds just the file name, relative to the user folder.
        Assert.Equal("avatar.png", StoredPreferences.GetString("hall.avatar"));
        Assert.NotNull(SceneObject.Find("hall/titlebar/avatar/picture"));
        Assert.Null(SceneObject.Find("hall/titlebar/avatar/hint"));
    }

    [Fact]
    public void Share_puts_the_invitation_on_the_clipboard()
    {
        Click("hall/titlebar/share");
        Assert.StartsWith("Come and play Pelmora with me! https://pelmora.example/invite?server=", Clipboard.Text);
        Frames();
        Assert.Equal("Copied to the clipboard", SceneObject.Find("DeviceOverlay/DeviceToast")!.GetComponentInChildren<Engine.UI.Text>()!.Content);
    }

    [Fact]
    public void Entering_a_game_posts_an_event_and_the_back_key_returns_without_asking()
    {
        // Opens the game through the lobby module instead of its tile, since the event and the
        // back key are the subject here. Single then also proves that exactly one event line was
        // written.
        Lua("require('hall.lobby').Open('tapper')");
        _loop.StepUntil(() => Lua("return require('hall.lobby').Current()") is "tapper", 600, 1f / 30);
        Frames(1);
        using (var line = JsonDocument.Parse(File.ReadAllLines(EventsFile.Path).Single()))
        {
            Assert.Equal("enter_game", line.RootElement.GetProperty("event").GetString());
            Assert.Equal("tapper", line.RootElement.GetProperty("value").GetString());
        }
        Press(KeyCode.Escape);
        Assert.Null(Lua("return require('hall.lobby').Current()"));
        Assert.False(Asking());
    }

    /// <summary>
    /// Walks through each way out of the question: the back key again closes it, stay closes it,
    /// and only leave requests the quit. The extra frames before each Click let the panel come up,
    /// because Click takes the button's position at that moment.
    /// </summary>
    [Fact]
    public void The_back_key_in_the_hall_asks_before_quitting()
    {
        Press(KeyCode.Escape);
        Assert.True(Asking());
        Press(KeyCode.Escape);
        Assert.False(Asking());
        Assert.False(Application.QuitRequested);
        Press(KeyCode.Escape);
        Frames();
        Click("hall/quit/panel/stay");
        Assert.False(Asking());
        Press(KeyCode.Escape);
        Frames();
        Click("hall/quit/panel/leave");
        Assert.True(Application.QuitRequested);
    }

    /// <summary>
    /// Frames still run while the time scale is 0, which is what lets the second report reach the
    /// hall and start its clock again.
    /// </summary>
    [Fact]
    public void A_lost_focus_stops_the_halls_clock_and_holds_its_music_until_the_window_is_back()
    {
        _input.AtNextFrame(() => Application.ReportWindow(false, false));
        Frames(1);
        Assert.Equal(0f, EngineTime.TimeScale);
        Assert.Equal(true, Lua("return require('hall.device').State().musicHeld"));
        _input.AtNextFrame(() => Application.ReportWindow(true, false));
        Frames(1);
        Assert.Equal(1f, EngineTime.TimeScale);
    }
}
