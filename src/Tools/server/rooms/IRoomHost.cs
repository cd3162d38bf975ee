// What the rooms need of the server around them: its subject table, through which room pushes reach members.
using ioframework;

namespace Pelmora.Tools.Server.Rooms;

/// <summary>The server's side of the rooms; every call on the loop thread.</summary>
public interface IRoomHost
{
    /// <summary>The name a session signed in with, if any.</summary>
    string? NameOf(Session session);

    void Subscribe(Session session, string subject);

    void Unsubscribe(Session session, string subject);

    /// <summary>Pushes <paramref name="push"/> to every session subscribed to <paramref name="subject"/> here.</summary>
    void Relay(string subject, byte[] push);
}
