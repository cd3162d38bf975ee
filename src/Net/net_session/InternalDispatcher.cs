// The client's wrapper around its owner's dispatcher: logs connection events and learns of closes.
namespace ioframework;

/// <summary>Forwards to the owner's dispatcher, logging opens, closes and errors, and tells the client of closes.</summary>
public sealed class InternalDispatcher : IDispatcher
{
    private readonly IDispatcher? _dispatcher;
    private readonly Action<ushort, SessionCloseReason>? _closeHandler;

    /// <summary>A wrapper around <paramref name="dispatcher"/> that calls <paramref name="closeHandler"/> after each close.</summary>
    public InternalDispatcher(IDispatcher? dispatcher, Action<ushort, SessionCloseReason>? closeHandler)
    {
        _dispatcher = dispatcher;
        _closeHandler = closeHandler;
    }

    public void OnPush(Session session, byte[] data) => _dispatcher?.OnPush(session, data);

    public void OnRequest(Session session, byte[] data, Action<Result> reply) => _dispatcher?.OnRequest(session, data, reply);

    public void OnOpen(Session session)
    {
        Logger.Ins.Debug("{0} connected!", session.Name);
        _dispatcher?.OnOpen(session);
    }

    /// <summary>Logs the close, lets the owner see it, then the client.</summary>
    public void OnClose(Session session, SessionCloseReason reason)
    {
        Logger.Ins.Debug("{0} closed by {1}!", session.Name, reason.ToString());
        // The reason alone does not tell a server that went away cleanly from one that cut a frame short or reset.
        if (session.UnfinishedAtClose > 0) Logger.Ins.Write(NetEvents.ClosedMidFrame, session.Name, reason, session.UnfinishedAtClose);
        else if (reason == SessionCloseReason.ReadError && session.ReadErrorAtClose != System.Net.Sockets.SocketError.Success)
            Logger.Ins.Write(NetEvents.ReadFailed, session.Name, session.ReadErrorAtClose);
        _dispatcher?.OnClose(session, reason);
        _closeHandler?.Invoke(session.Id, reason);
    }

    public void OnError(string message)
    {
        Logger.Ins.Write(NetEvents.ConnectFailed, message);
        _dispatcher?.OnError(message);
    }
}
