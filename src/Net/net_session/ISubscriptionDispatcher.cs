namespace ioframework;

/// <summary>
/// Optional extension for the serving side: told of the peer's subscriptions. A client's dispatcher does not
/// implement it, so on the client a received Sub or Unsub does nothing.
/// </summary>
public interface ISubscriptionDispatcher : IDispatcher
{
    /// <summary>The peer subscribed to <paramref name="subject"/>.</summary>
    void OnSub(Session session, string subject);
    /// <summary>The peer unsubscribed from <paramref name="subject"/>.</summary>
    void OnUnsub(Session session, string subject);
}
