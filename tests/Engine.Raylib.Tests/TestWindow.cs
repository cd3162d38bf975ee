// The one raylib window of this test process. raylib keeps its window, GL context and audio device in
// process-wide state and binds the GL context to the thread that opened the window, so every test that
// draws runs its body on that one thread, in that one window, after EngineLoop.Start gave it a fresh world.
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Engine.Raylib.Tests;

public static class TestWindow
{
    public const int Width = 1280, Height = 720;

    private static readonly BlockingCollection<Action> s_work = new();
    private static readonly Lazy<Thread> s_owner = new(() =>
    {
        var thread = new Thread(Serve) { IsBackground = true, Name = "raylib test window" };
        thread.Start();
        return thread;
    });
    private static RaylibBackend? s_backend;
    private static Exception? s_openFailure;

    /// <summary>Runs <paramref name="body"/> on the window's thread with the window (opened by the first call) and a fresh engine
    /// drawing in it; an exception or a failed assertion in <paramref name="body"/> surfaces in the calling test.</summary>
    public static void Run(Action<RaylibBackend, EngineLoop> body)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "this test needs a display: run it through ./pelmora test (Xvfb)");
        _ = s_owner.Value;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        s_work.Add(() =>
        {
            try
            {
                if (s_openFailure != null) throw new InvalidOperationException("the test window could not be opened", s_openFailure);
                try { s_backend ??= new RaylibBackend("Pelmora tests", Width, Height, resizable: false); }
                catch (Exception e) { s_openFailure = e; throw; }
                body(s_backend, EngineLoop.Start(s_backend));
            }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }

    private static void Serve()
    {
        foreach (var item in s_work.GetConsumingEnumerable()) item();
    }
}
