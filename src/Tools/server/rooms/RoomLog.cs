// The rooms' log events. LOG_EVENTS.md lists them with the network library's and the host's.
using ioframework;
using Pelmora.Logging;

namespace Pelmora.Tools.Server.Rooms;

/// <summary>The demo server's room events.</summary>
public static class RoomLog
{
    /// <summary>The room store could not be reached; room requests are refused until it is back (repeats are held back). {0} the store's reason.</summary>
    public static readonly LogEvent StoreUnavailable = LogEvent.Warn("ROOMS", "store-unavailable", "rooms unavailable: {0}");

    /// <summary>A room request failed for a reason of the server's own (a fault, not the player's); it was answered with 503. {0} command.</summary>
    public static readonly LogEvent RequestFailed = LogEvent.Exception("ROOMS", "request-failed", "{0}");

    /// <summary>A room message from the store could not be read and was dropped. {0} subject.</summary>
    public static readonly LogEvent MessageUnreadable = LogEvent.Warn("ROOMS", "message-unreadable", "a message on {0} could not be read; dropped");
}
