// Why a session closed.
namespace ioframework;

/// <summary>The reason handed to <see cref="IDispatcher.OnClose"/>.</summary>
public enum SessionCloseReason
{
    /// <summary>The owner stopped the client.</summary>
    Stop = 0,
    /// <summary>A read returned 0 bytes, or the keep-alive deadline passed.</summary>
    ClosedByRemotePeer = 1,
    /// <summary>A read failed, or taking a package apart threw.</summary>
    ReadError = 2,
    /// <summary>A send failed or threw.</summary>
    WriteError = 3,
    /// <summary>An oversized frame, a slice count of 0, or more slices than a message can have.</summary>
    PackError = 4,
    Replaced = 5,
    /// <summary>More bytes waited to be sent to the peer than the session's hard cap allows.</summary>
    SendBacklogExceeded = 6,
}
