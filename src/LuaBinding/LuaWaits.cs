// Waits for scripts: coroutine.wait (seconds), coroutine.step (frames) and coroutine.www (a web fetch).
// The Lua side lives in the base script coroutine.lua; the waiting itself is the runner's job.
using LuaBinding.Libraries;
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>Runs a wait and then calls back on the main thread. The host runs them as engine routines on its entry object.</summary>
public interface IWaitRunner
{
    /// <summary>Calls <paramref name="done"/> once <paramref name="seconds"/> of game time have passed.</summary>
    void WaitSeconds(float seconds, Action done);
    /// <summary>Calls <paramref name="done"/> after <paramref name="frames"/> frames.</summary>
    void WaitFrames(int frames, Action done);
    /// <summary>Calls <paramref name="done"/> when the web fetch <paramref name="request"/> has finished.</summary>
    void WaitFetch(object request, Action done);
}

/// <summary>The default runner: counts frames and seconds from the per-frame driver; fetches finish when their IsDone is true.</summary>
public sealed class FrameWaitRunner : IWaitRunner
{
    readonly List<(Func<float, bool> ready, Action done)> waiting = [];

    public void WaitSeconds(float seconds, Action done)
    {
        var left = seconds;
        waiting.Add((dt => (left -= dt) <= 0, done));
    }

    public void WaitFrames(int frames, Action done)
    {
        var left = frames;
        waiting.Add((_ => --left <= 0, done));
    }

    public void WaitFetch(object request, Action done)
    {
        var isDone = request.GetType().GetProperty("isDone") ?? request.GetType().GetProperty("IsDone")
            ?? throw new ArgumentException($"{request.GetType().Name} has no isDone");
        waiting.Add((_ => (bool)isDone.GetValue(request)!, done));
    }

    /// <summary>Advances every wait by one frame of <paramref name="deltaTime"/> seconds and calls those that are over.</summary>
    public void Tick(float deltaTime)
    {
        var due = new List<Action>();
        for (var i = 0; i < waiting.Count; i++)
        {
            if (!waiting[i].ready(deltaTime)) continue;
            due.Add(waiting[i].done);
            waiting.RemoveAt(i--);
        }
        foreach (var d in due) d();
    }
}

/// <summary>The host functions behind the base script's waits (module `LuaWaits`).</summary>
public static unsafe class LuaWaits
{
    internal static void Open(LuaState lua)
    {
        var t = lua.Translator;
        LuaModules.Register(lua, "LuaWaits", new()
        {
            ["Seconds"] = L =>
            {
                var seconds = (float)CheckNumber(L, 1);
                var resume = t.ToType(L, 2, typeof(LuaFunction)) as LuaFunction ?? throw new LuaArgumentException(2, "function expected");
                lua.Waits.WaitSeconds(seconds, () => resume.Call());
                return 0;
            },
            ["Frames"] = L =>
            {
                var frames = (int)CheckNumber(L, 1);
                var resume = t.ToType(L, 2, typeof(LuaFunction)) as LuaFunction ?? throw new LuaArgumentException(2, "function expected");
                lua.Waits.WaitFrames(frames, () => resume.Call());
                return 0;
            },
            ["Fetch"] = L =>
            {
                var request = t.GetObject(L, 1) ?? throw t.Expected(L, 1, "web request");
                var resume = t.ToType(L, 2, typeof(LuaFunction)) as LuaFunction ?? throw new LuaArgumentException(2, "function expected");
                lua.Waits.WaitFetch(request, () => resume.Call());
                return 0;
            },
        });
    }
}
