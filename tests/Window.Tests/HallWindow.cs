// The packed sample hall in a real raylib window, on an X display of its own, with a demo server of its own:
// the one window of this test process, started by the first test that asks for it and kept for the rest.
//
// The hall runs in the test process, on a thread of its own that owns the window (raylib binds its GL
// context to the thread that opened it) and runs frames in real time, paced at the game's frame rate as the
// window entry paces them. Running it here rather than as a child process lets a test read the hall's
// objects and Lua state directly, between two frames, instead of through a channel of its own; the input
// still comes from outside, through the X server, as a player's does.
//
// A test reads with Read/Do/Lua (run on the window's thread between frames), aims with RectOf/CentreOf, acts
// with Click or Input (real X events), and waits with Until/UntilLog, never with a sleep.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Text.RegularExpressions;
using Engine;
using Engine.Raylib;
using Engine.Tweening;
using Host.Tests.Boot;
using LuaFramework;
using Pelmora.App;
using Pelmora.Tools.Pack;
using Pelmora.Tools.Server;

namespace Window.Tests;

public sealed class HallWindow
{
    /// <summary>The window's size when it opens.</summary>
    public const int Width = 1280, Height = 720;

    /// <summary>How long a step may take to show its outcome before it fails: generous, for a loaded machine.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private static readonly Lazy<HallWindow> s_shared = new(() => new HallWindow(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly TempDir _root = new();
    private readonly XServer _display;
    private readonly DemoServer _server;
    private readonly ConcurrentQueue<Action> _work = new();
    private readonly List<(LogType Type, string Text)> _log = new();
    private readonly Thread _thread;
    private RaylibBackend? _backend;
    private volatile Exception? _failure;
    private int _screenshots;

    /// <summary>The hall's window, opened and booted by the first call; a failure to start fails every test that asks.</summary>
    public static HallWindow Shared => s_shared.Value;

    /// <summary>Real mouse and keyboard input for the window.</summary>
    public XInput Input { get; }

    /// <summary>The folder screenshots are saved in, under the repository's state folder, for a person to look at.</summary>
    public static string ScreenshotFolder { get; } = Path.Combine(RepoRoot.Path, ".pelmora", "window-tests");

    private HallWindow()
    {
        _display = new XServer();
        // Whatever happens next, the display, the server and the folder go with the process.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
        string packaged = Path.Combine(_root.Path, "packaged");
        new Packer(Path.Combine(RepoRoot.Path, "content"), packaged, TextWriter.Null).Run();
        _server = new DemoServer([new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)]);
        _server.Start();
        var options = new RunOptions(false, null, null, Path.Combine(_root.Path, "data"), packaged,
            $"127.0.0.1:{_server.LocalEndPoints[0].Port}", false, Width, Height);
        using var opened = new ManualResetEventSlim();
        _thread = new Thread(() => Serve(options, opened)) { IsBackground = true, Name = "hall window" };
        _thread.Start();
        opened.Wait();
        if (_failure != null) ExceptionDispatchInfo.Throw(_failure);
        Input = new XInput(XInput.FindWindow(Environment.ProcessId));
        Input.MoveTo(Width / 2, Height / 2);
        Input.Focus();
        Until(() => Read(() => LuaManager.isStartOk), "the hall's scripts did not start");
        UntilSettled();
    }

    // The window's thread: open the window, boot the host as the window entry does, then run frames until the
    // process ends, doing the tests' queued work between two frames.
    private void Serve(RunOptions options, ManualResetEventSlim opened)
    {
        EngineLoop loop;
        try
        {
            if (HostEntry.Configure(options) is { } problem) throw new InvalidOperationException(problem);
            _backend = HostEntry.OpenWindow(options);
            loop = EngineLoop.Start(_backend);
            // After the start, which drops the listeners of the run before.
            EngineLog.MessageReceived += (text, stack, type) => { lock (_log) _log.Add((type, stack.Length > 0 ? text + "\n" + stack : text)); };
            HostEntry.Prepare();
        }
        catch (Exception e)
        {
            _failure = e;
            return;
        }
        finally { opened.Set(); }

        var clock = Stopwatch.StartNew();
        double last = 0;
        try
        {
            while (true)
            {
                while (_work.TryDequeue(out var work)) work();
                double now = clock.Elapsed.TotalSeconds;
                // raylib waits in Present for the frame's turn; a stall (a loaded machine) counts as a tenth of a second.
                loop.Step((float)Math.Min(0.1, now - last));
                last = now;
            }
        }
        catch (Exception e) { _failure = e; }
    }

    private void Close()
    {
        _server?.Dispose();
        _display.Dispose();
        _root.Dispose();
    }

    /// <summary>Runs <paramref name="read"/> on the window's thread between two frames and returns its result; its exception surfaces here.</summary>
    public T Read<T>(Func<T> read)
    {
        // Already between two frames on the window's thread (a read inside a read).
        if (Thread.CurrentThread == _thread) return read();
        T result = default!;
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        _work.Enqueue(() =>
        {
            try { result = read(); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        while (!done.Wait(TimeSpan.FromMilliseconds(200)))
        {
            if (_failure != null) throw new InvalidOperationException("the hall's window stopped", _failure);
            if (!_thread.IsAlive) throw new InvalidOperationException("the hall's window thread ended");
        }
        error?.Throw();
        return result;
    }

    /// <summary>Runs <paramref name="action"/> on the window's thread between two frames.</summary>
    public void Do(Action action) => Read(() => { action(); return true; });

    /// <summary>Runs Lua in the hall's state and returns its first result.</summary>
    public object? Lua(string chunk) => Read(() => LuaManager.inst.lua!.DoString(chunk, "=window test").FirstOrDefault());

    /// <summary>Checks <paramref name="condition"/> once per frame until it holds (it may read the hall through
    /// Read, Lua, Exists...); fails with <paramref name="what"/> and the log's end after <see cref="Limit"/>.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Limit) Assert.Fail($"{what} within {Limit.TotalSeconds:0} s\n--- log ---\n{LogTail()}");
            NextFrame();
        }
    }

    /// <summary>Returns once the window has run another frame.</summary>
    public void NextFrame() => Read(() => true);

    /// <summary>Waits until no scene change runs and the hall's animations have come to rest.</summary>
    public void UntilSettled() =>
        Until(() => Read(() => Lua("return require('hall.scenes').Busy()") is false && Tweens.ActiveCount == 0), "the hall did not come to rest");

    /// <summary>The number of log lines so far: a mark for <see cref="UntilLog"/>.</summary>
    public int LogMark { get { lock (_log) return _log.Count; } }

    /// <summary>Waits for a log line after <paramref name="mark"/> that matches <paramref name="pattern"/> and returns it.</summary>
    public string UntilLog(int mark, string pattern, string what)
    {
        var regex = new Regex(pattern);
        string? found = null;
        Until(() =>
        {
            lock (_log) found = _log.Skip(mark).Select(l => l.Text).FirstOrDefault(regex.IsMatch);
            return found != null;
        }, what);
        return found!;
    }

    /// <summary>Warnings and errors logged after <paramref name="mark"/>.</summary>
    public string[] Problems(int mark)
    {
        lock (_log) return _log.Skip(mark).Where(l => l.Type != LogType.Log).Select(l => l.Text).ToArray();
    }

    /// <summary>The active object at <paramref name="path"/> (a name or the end of a slash path) exists, on the window's thread.</summary>
    public bool Exists(string path) => Read(() => SceneSearch.Find(path) != null);

    /// <summary>The object's rectangle in window pixels from the top-left corner; fails when it is not on screen.</summary>
    public (int X, int Y, int Width, int Height) RectOf(string path) => Read(() =>
    {
        var obj = SceneSearch.Find(path) ?? throw new InvalidOperationException($"no active object matches \"{path}\"");
        var r = SceneSearch.ScreenRect(obj);
        return ((int)MathF.Round(r.x), (int)MathF.Round(r.y), (int)MathF.Round(r.width), (int)MathF.Round(r.height));
    });

    /// <summary>The centre of the object in window pixels from the top-left corner.</summary>
    public (int X, int Y) CentreOf(string path)
    {
        var (x, y, w, h) = RectOf(path);
        return (x + w / 2, y + h / 2);
    }

    /// <summary>A real quick click at the centre of the object, once it is on screen.</summary>
    public void Click(string path)
    {
        Until(() => Exists(path), $"{path} did not appear");
        var (x, y) = CentreOf(path);
        Input.Click(x, y);
    }

    /// <summary>Resizes the window as a player dragging its border would and waits until the hall's screen has that size
    /// and has come to rest.</summary>
    public void ResizeTo(int width, int height)
    {
        Input.Resize(width, height);
        Until(() => Read(() => Screen.Width == width && Screen.Height == height), $"the window did not become {width}x{height}");
        NextFrame();
        UntilSettled();
    }

    /// <summary>Saves the next presented frame as <paramref name="name"/>.png in <see cref="ScreenshotFolder"/> and reads it.</summary>
    public Shot Screenshot(string name)
    {
        Directory.CreateDirectory(ScreenshotFolder);
        string path = Path.Combine(ScreenshotFolder, $"{name}.png");
        string partial = Path.Combine(_root.Path, $"shot-{Interlocked.Increment(ref _screenshots)}.png");
        Do(() => _backend!.RequestScreenshot(partial));
        Until(() => File.Exists(partial), $"the screenshot {name} was not saved");
        File.Move(partial, path, overwrite: true);
        return new Shot(path);
    }

    /// <summary>Brings the hall back to its lobby, whatever a test left open, and waits for it to rest.</summary>
    public void BackToLobby()
    {
        UntilSettled();
        Lua("local lobby = require('hall.lobby') if lobby.Current() then lobby.Back() end");
        UntilSettled();
    }

    private string LogTail()
    {
        lock (_log) return string.Join("\n", _log.TakeLast(40).Select(l => l.Text));
    }
}
