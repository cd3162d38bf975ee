// Waits for scripts: coroutine.wait (seconds), coroutine.step (frames) and coroutine.www (a web fetch).
// The Lua side lives in the base script coroutine.lua; the waiting itself is the runner's job.
using LuaBinding.Libraries;
using static LuaBinding.LuaNative;

namespace LuaBinding;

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
                lua.Waits.WaitSeconds(seconds, resume.Run);
                return 0;
            },
            ["Frames"] = L =>
            {
                var frames = (int)CheckNumber(L, 1);
                var resume = t.ToType(L, 2, typeof(LuaFunction)) as LuaFunction ?? throw new LuaArgumentException(2, "function expected");
                lua.Waits.WaitFrames(frames, resume.Run);
                return 0;
            },
            ["Fetch"] = L =>
            {
                var request = t.GetObject(L, 1) ?? throw t.Expected(L, 1, "web request");
                var resume = t.ToType(L, 2, typeof(LuaFunction)) as LuaFunction ?? throw new LuaArgumentException(2, "function expected");
                lua.Waits.WaitFetch(request, resume.Run);
                return 0;
            },
        });
    }
}
