// The one raylib window of this test process. raylib keeps its window, GL context and audio device in
// process-wide state and binds the GL context to the thread that opened the window, so every test that
// draws runs its body on that one thread, in that one window, after EngineLoop.Start gave it a fresh world.
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Engine.Raylib.Tests;

public static class TestWindow
{
    public const int Width = 1280, Height = 720;

    private static readonly BlockingCollection<Action> Work = new();
    private static readonly Lazy<Thread> Owner = new(() =>
    {
        var thread = new Thread(Serve) { IsBackground = true, Name = "raylib test window" };
        thread.Start();
        return thread;
    });
    private static RaylibBackend? _backend;
    private static Exception? _openFailure;

    /// <summary>Runs <paramref name="body"/> on the window's thread with the window (opened by the first call) and a fresh engine
    /// drawing in it; an exception or a failed assertion in <paramref name="body"/> surfaces in the calling test.</summary>
    public static void Run(Action<RaylibBackend, EngineLoop> body)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "this test needs a display: run it through ./pelmora test (Xvfb)");
        _ = Owner.Value;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                if (_openFailure != null) throw new InvalidOperationException("the test window could not be opened", _openFailure);
                try { _backend ??= new RaylibBackend("Pelmora tests", Width, Height, resizable: false); }
                catch (Exception e) { _openFailure = e; throw; }
                body(_backend, EngineLoop.Start(_backend));
            }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }

    private static void Serve()
    {
        foreach (var item in Work.GetConsumingEnumerable()) item();
    }
}
