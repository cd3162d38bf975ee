// The one boundary where UI components call scripts back: a script error is logged with its traceback and
// the component goes on (the next event still arrives); a callback whose Lua state has been closed is
// reported once and dropped by the caller.
using Engine;
using LuaBinding;
using LuaFramework;

/// <summary>Runs script callbacks for UI components without letting their failures escape into the engine.</summary>
public static class ScriptCallback
{
    /// <summary>Calls <paramref name="call"/> for <paramref name="what"/> on <paramref name="owner"/>; false when the
    /// callback can never run again (its Lua state is closed), so the caller empties the slot that held it.</summary>
    public static bool Run(Component? owner, string what, Action call) => Run(owner, what, call, static c => c());

    /// <summary>The same for a call made of <paramref name="state"/>: with a static lambda and a struct state nothing is
    /// allocated per call, which matters for callbacks that come every frame (a drag, a slider moving).</summary>
    public static bool Run<TState>(Component? owner, string what, TState state, Action<TState> call)
    {
        try
        {
            call(state);
            return true;
        }
        catch (LuaException e)
        {
            HostLog.Write(HostEvents.UiCallbackFailed, what, Of(owner), e.Message);
            return true;
        }
        catch (ObjectDisposedException)
        {
            HostLog.Write(HostEvents.UiCallbackOfClosedState, what, Of(owner));
            return false;
        }
        catch (Exception e)
        {
            HostLog.Write(HostEvents.UiCallbackFailed, what, Of(owner), e);
            return true;
        }
    }

    private static string Of(Component? c) => c is null ? "" : c ? $" of '{c.SceneObject.Name}'" : " of a destroyed object";
}
