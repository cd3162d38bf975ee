// A dispatcher whose handlers only complain that they were not overridden; requests get NoHandler.
namespace ioframework;

/// <summary>Base dispatcher: warns on every event and answers requests with <see cref="NetError.NoHandler"/>.</summary>
public class DefaultDispatcher : IDispatcher
{
    public virtual void OnRequest(Session session, byte[] data, Action<Result> reply)
    {
        Logger.Ins.Write(NetEvents.HandlerNotOverridden, nameof(OnRequest));
        reply(NetError.NoHandler);
    }

    public virtual void OnPush(Session session, byte[] data) => Logger.Ins.Write(NetEvents.HandlerNotOverridden, nameof(OnPush));

    public virtual void OnClose(Session session, SessionCloseReason reason) => Logger.Ins.Write(NetEvents.HandlerNotOverridden, nameof(OnClose));

    public virtual void OnOpen(Session session) => Logger.Ins.Write(NetEvents.HandlerNotOverridden, nameof(OnOpen));

    public virtual void OnError(string message) => Logger.Ins.Write(NetEvents.HandlerNotOverridden, nameof(OnError));
}
