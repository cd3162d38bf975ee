// Carries a client's session events from the loop thread to one script function on the main thread.
using ioframework;
using LuaBinding;
using LuaFramework;

namespace IO;

/// <summary>The dispatcher of every launcher client: each event becomes one trigger call through the UiLoop pump.</summary>
public sealed class PelmoraFrame_Dispatcher : DefaultDispatcher
{
    private static readonly byte[] s_empty = Array.Empty<byte>();

    private readonly Action<string, string, LuaByteBuffer>? _trigger;

    /// <summary>Builds the dispatcher around the script's trigger (event name, argument text, byte string).</summary>
    public PelmoraFrame_Dispatcher(Action<string, string, LuaByteBuffer>? trigger)
    {
        _trigger = trigger;
    }

    /// <summary>Reports an opened session as ("OnOpen", "0", empty).</summary>
    public override void OnOpen(Session session) => Raise("OnOpen", "0", s_empty);

    /// <summary>Reports a push as ("OnPush", "0", payload); the payload array is handed over as it is.</summary>
    public override void OnPush(Session session, byte[] data) => Raise("OnPush", "0", data ?? s_empty);

    /// <summary>Reports a close as ("OnClose", reason name, empty).</summary>
    public override void OnClose(Session session, SessionCloseReason reason) => Raise("OnClose", reason.ToString(), s_empty);

    /// <summary>Reports a resolve or connect failure as ("OnError", message, empty).</summary>
    public override void OnError(string message) => Raise("OnError", message, s_empty);

    /// <summary>Scripts do not serve requests: warns and leaves the request unanswered.</summary>
    public override void OnRequest(Session session, byte[] data, Action<Result> reply) =>
        Logger.Ins.Write(HostEvents.RequestFromServer);

    private void Raise(string eventName, string argument, byte[] bytes)
    {
        var trigger = _trigger;
        if (trigger == null) return;
        UiLoop.Post(() =>
        {
            try
            {
                trigger(eventName, argument, new LuaByteBuffer(bytes));
            }
            catch (ObjectDisposedException)
            {
                // A client of an earlier host, whose Lua state a host started again in the process has closed.
                HostLog.Write(HostEvents.TriggerOfClosedState, eventName);
            }
            catch (Exception e) when (ScriptErrors.IsScriptError(e))
            {
                // The script error is reported as every other one (overlay, traceback); this line says whose trigger raised
                // it, which that report cannot.
                HostLog.Write(HostEvents.TriggerFailed, eventName);
                ScriptErrors.Report(e);
            }
            catch (Exception e)
            {
                // One broken handler must not cost the script the events after it.
                Logger.Ins.Exception(HostEvents.TriggerFailed, e, eventName);
            }
        });
    }
}
