// The sink of a session's events.
namespace ioframework;

/// <summary>Receives a session's events on the loop thread; handlers must not block.</summary>
public interface IDispatcher
{
    /// <summary>A Push message arrived; <paramref name="data"/> is its payload, possibly empty.</summary>
    void OnPush(Session session, byte[] data);
    /// <summary>A request arrived; answer by calling <paramref name="reply"/> once.</summary>
    void OnRequest(Session session, byte[] data, Action<Result> reply);
    /// <summary>The session closed, once; <paramref name="reason"/> says why.</summary>
    void OnClose(Session session, SessionCloseReason reason);
    /// <summary>The session started: its first read is already posted.</summary>
    void OnOpen(Session session);
    /// <summary>Resolving the host or connecting failed.</summary>
    void OnError(string message);
}
