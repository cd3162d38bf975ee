// The entry component: host log file, main-thread queue, back key, pause and resume.
using Engine;
using LuaFramework;

namespace Host.Tests.Boot;

/// <summary>
/// Each test gets a new engine loop, a temp folder and a Main component from the constructor, then
/// queues input or work and steps the loop by hand, so nothing happens between steps. Much of what
/// Main uses is static: the pending lists, the notification handlers, the start flag and the log
/// path. The constructor therefore resets these before Main is created, and a test sets its own
/// handlers afterwards. Results are read from the log file, from the static lists, or from counters
/// in the handlers.
/// </summary>
public sealed class MainTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ScriptedInput _input = new();
    private readonly EngineLoop _loop;
    private readonly Main _main;

    public MainTests()
    {
        _loop = EngineLoop.Start(_input);
        HostPathsFixture.Use(_dir.Path, Path.Combine(_dir.Path, "packaged"));
        // The folder and paths must be ready before Main is added below, because the log header is
        // already in the file when AddComponent returns; the first test reads it without a single
        // step.
        Directory.CreateDirectory(Path.GetDirectoryName(Util.logPath)!);
        // Both lists outlive a test, so work left by an earlier one would otherwise run in this
        // one's first step.
        lock (Main.SyncRoot) { Main.PendingActions.Clear(); Main.PendingCoroutineInfos.Clear(); }
        PelmoraFrame_NotificationToLua.OnMenuBack = null;
        PelmoraFrame_NotificationToLua.OnPause = null;
        PelmoraFrame_NotificationToLua.OnResume = null;
        // Without bundles the game manager hands straight to the Lua host, which these tests do not need.
        PelmoraFrame_AppConst.UseResourcesLoad = true;
        var manager = new SceneObject("GameManager");
        manager.AddComponent<LuaManager>();
        LuaManager.isStartOk = false;
        _main = new SceneObject("Main").AddComponent<Main>();
    }

    /// <summary>
    /// The flag is static and would leak into other test classes, so it is put back here.
    /// </summary>
    public void Dispose()
    {
        PelmoraFrame_AppConst.UseResourcesLoad = false;
        _dir.Dispose();
    }

    /// <summary>
    /// Lines end in CR LF whatever the platform, so a file that ends with a line break gives one
    /// empty last entry.
    /// </summary>
    private string[] LogLines() => File.ReadAllText(Util.logPath).Split("\r\n");

    [Fact]
    public void Log_file_starts_with_a_header_and_collects_every_engine_message()
    {
        Util.Log("hello");
        EngineLog.LogWarning("from the engine");
        string[] lines = LogLines();

        Assert.Matches(@"^-?\d{1,4}\|.+$", lines[0]);
        Assert.Matches(@"^-?\d{1,4}\t\[Log\]hello$", lines[1]);
        // Engine messages are written as they are, while Util.Log adds the tick stamp, a tab and
        // [Log].
        Assert.Equal("from the engine", lines[2]);
        Assert.Same(_main, Main.Inst);
    }

    [Fact]
    public void A_restart_replaces_the_log_file()
    {
        Util.Log("first run");
        _loop.Step(1);
        EngineLoop.Start(_input);
        new SceneObject("Main").AddComponent<Main>();
        Util.Log("second run");

        string text = File.ReadAllText(Util.logPath);
        Assert.DoesNotContain("first run", text);
        // Only the header has a '|' here, so a single match proves that the file was begun anew
        // and not appended to.
        Assert.Single(LogLines(), l => l.Contains('|'));
        // One listener for the life of the process: the line is there once, not once per start.
        Assert.Single(LogLines(), l => l.EndsWith("[Log]second run"));
    }

    /// <summary>
    /// The nested action is added to the end of the list while the pass is running. By then "b" is
    /// already queued, so the order is a, b, nested, all within one step.
    /// </summary>
    [Fact]
    public void Pending_work_runs_in_queue_order_and_nested_actions_run_in_the_same_pass()
    {
        var order = new List<string>();
        Main.PendingAction(() =>
        {
            order.Add("a");
            Main.PendingAction(() => order.Add("nested"));
        });
        // A null action is accepted and leaves nothing behind: the order below is unaffected and
        // the list ends up empty.
        Main.PendingAction(null);
        Main.DelayRun(0.05f, () => order.Add("delayed"));
        var other = new Thread(() => Main.PendingAction(() => order.Add("b")));
        other.Start();
        // Joining before the step fixes the place of "b" in the queue; without it the thread could
        // add it after the pass.
        other.Join();

        _loop.Step(1);
        Assert.Equal(["a", "b", "nested"], order);
        _loop.StepSeconds(0.1f);
        Assert.Equal(["a", "b", "nested", "delayed"], order);
        Assert.Empty(Main.PendingActions);
    }

    /// <summary>
    /// The list is cleared only after a pass without an exception, so the action that threw runs
    /// again in the next step, which makes two runs. An action queued ahead of a throwing one would
    /// for the same reason run twice.
    /// </summary>
    [Fact]
    public void A_throwing_action_keeps_both_lists_for_the_next_pass()
    {
        int runs = 0;
        Main.PendingAction(() => { runs++; if (runs == 1) throw new InvalidOperationException("boom"); });
        _loop.Step(1);
        Assert.Single(Main.PendingActions);
        _loop.Step(1);
        Assert.Equal(2, runs);
        Assert.Empty(Main.PendingActions);
        // The lock must have been let go on this thread in spite of the exception, or other
        // threads could no longer queue work.
        Assert.False(Monitor.IsEntered(Main.SyncRoot));
    }

    [Fact]
    public void While_the_error_overlay_is_up_the_back_key_is_its_own()
    {
        int backs = 0, overlayBacks = 0;
        PelmoraFrame_NotificationToLua.OnMenuBack = () => backs++;
        _loop.Step(1);
        ErrorOverlay.OnBack = () => overlayBacks++;
        ErrorOverlay.Show("a script error");
        // With the scripts marked as started and a handler set, only the overlay stands between
        // the key and OnMenuBack.
        LuaManager.isStartOk = true;
        _input.AtNextFrame(() => InputState.Press(KeyCode.Escape));
        _loop.Step(1);
        _input.AtNextFrame(() => InputState.Release(KeyCode.Escape));
        _loop.Step(2);
        Assert.Equal((0, 1), (backs, overlayBacks));
        Assert.False(ErrorOverlay.IsShown);
    }

    /// <summary>
    /// The key needs both conditions. The first case has a handler but no started scripts, the
    /// second the reverse, and only the third delivers one call for one press and release.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    public void Back_key_reaches_the_scripts_only_once_they_started(bool started, bool handlerSet, int calls)
    {
        int backs = 0;
        if (handlerSet) PelmoraFrame_NotificationToLua.OnMenuBack = () => backs++;
        _loop.Step(1);
        // These scripts never start (there is no main module); the error overlay that says so is put away.
        ErrorOverlay.Hide();
        LuaManager.isStartOk = started;
        _input.AtNextFrame(() => InputState.Press(KeyCode.Escape));
        _loop.Step(1);
        _input.AtNextFrame(() => InputState.Release(KeyCode.Escape));
        _loop.Step(2);
        Assert.Equal(calls, backs);
    }

    [Fact]
    public void Pause_and_resume_are_logged_and_forwarded()
    {
        var events = new List<string>();
        // OnPause stays null from the constructor, so the pause is logged but adds no event, and
        // "resume" is the only entry.
        PelmoraFrame_NotificationToLua.OnResume = () => events.Add("resume");
        _loop.Step(1);
        Application.SetPaused(true);
        Application.SetPaused(false);

        Assert.Equal(["resume"], events);
        string text = File.ReadAllText(Util.logPath);
        Assert.Contains("\t[Log]游戏暂停 一切停止\r\n", text);
        Assert.Contains("\t[Log]游戏开始  万物生机\r\n", text);
    }

    [Fact]
    public void Losing_the_focus_or_minimising_pauses_and_getting_both_back_resumes()
    {
        var events = new List<string>();
        PelmoraFrame_NotificationToLua.OnPause = () => events.Add("pause");
        PelmoraFrame_NotificationToLua.OnResume = () => events.Add("resume");
        _loop.Step(1);
        // The report is handed in at the start of a frame, and the step then lets Main react to
        // it.
        void Window(bool focused, bool minimized)
        {
            _input.AtNextFrame(() => Application.ReportWindow(focused, minimized));
            _loop.Step(1);
        }
        Window(false, false);
        Window(false, false);
        Window(true, false);
        Window(true, true);
        Window(false, true);
        Window(true, false);
        // The app runs only while focused and not minimised, and only a change is reported. The
        // six calls give pause, nothing, resume, pause, nothing (still minimised, now unfocused as
        // well), resume.
        Assert.Equal(["pause", "resume", "pause", "resume"], events);
        Assert.False(Application.IsPaused);
    }
}
