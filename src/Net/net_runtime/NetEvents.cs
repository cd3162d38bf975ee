// Every warning and error the network library writes, in one place. A call site names its event here instead
// of writing free text: Logger.Ins.Write(NetEvents.UnknownResponse, serial). LOG_EVENTS.md lists these with
// the host's own, and a test keeps that listing true.
using Pelmora.Logging;

namespace ioframework;

/// <summary>The network library's log events.</summary>
public static class NetEvents
{
    /// <summary>A job on the loop thread threw; the loop goes on with the next. {0} message, {1} stack trace.</summary>
    public static readonly LogEvent JobFailed = LogEvent.Fatal("LOOP", "job-failed", "{0} : {1}");

    /// <summary>A timer callback threw; the timer's other callbacks of that firing are skipped. {0} message, {1} stack trace.</summary>
    public static readonly LogEvent TimerCallbackFailed = LogEvent.Error("TIMER", "callback-failed", "Timer exception, {0} : {1}");

    /// <summary>An action was scheduled for a wall-clock time already past, and refused.</summary>
    public static readonly LogEvent TimeInThePast = LogEvent.Error("SCHEDULER", "time-in-the-past", "Attempt to invoke action before now!!!");

    /// <summary>A coroutine step threw; the coroutine ends.</summary>
    public static readonly LogEvent CoroutineFailed = LogEvent.Exception("COROUTINE", "step-failed", "Coroutine.Process");

    /// <summary>A frame announced more bytes than a package may hold; the session closes. {0} length, {1} limit.</summary>
    public static readonly LogEvent FrameTooLong = LogEvent.Warn("FRAMING", "frame-too-long", "Processing buffer size : {0} bytes,  bigger than {1} bytes!");

    /// <summary>A frame of length 0, which no sound sender produces; the session closes.</summary>
    public static readonly LogEvent FrameEmpty = LogEvent.Warn("FRAMING", "frame-empty", "Processing buffer size : 0 bytes, a package holds at least its slice count!");

    /// <summary>A read of more bytes than a receive buffer holds was refused.</summary>
    public static readonly LogEvent BufferUnderrun = LogEvent.Error("FRAMING", "buffer-underrun", "No enough data to read!");

    /// <summary>A write of more bytes than a receive buffer has room for was refused.</summary>
    public static readonly LogEvent BufferOverrun = LogEvent.Error("FRAMING", "buffer-overrun", "No enough space to write!");

    /// <summary>Shutting a session's socket down threw; the session is released all the same.</summary>
    public static readonly LogEvent CloseFailed = LogEvent.Exception("SESSION", "close-failed", "Close");

    /// <summary>The callback of a request still waiting when its session closed threw on being told so.</summary>
    public static readonly LogEvent PendingRequestCallbackFailed = LogEvent.Exception("SESSION", "pending-request-callback-failed", "Close");

    /// <summary>A message too long for 255 slices was refused before it was sent. {0} length, {1} largest, {2} slices.</summary>
    public static readonly LogEvent MessageTooLarge = LogEvent.Warn("SESSION", "message-too-large", "Message of {0} bytes refused: more than {1} bytes would need more than {2} slices");

    /// <summary>The peer took in so little that the bytes waiting to be sent passed the hard cap; the session closes.
    /// {0} session, {1} bytes waiting, {2} cap.</summary>
    public static readonly LogEvent SendBacklogExceeded = LogEvent.Warn("SESSION", "send-backlog-exceeded", "{0} closed: {1} bytes waiting to be sent, more than {2}; the peer does not read");

    /// <summary>A send was started on a socket already disposed of; nothing is sent. {0} stack trace.</summary>
    public static readonly LogEvent SocketAlreadyClosed = LogEvent.Warn("SESSION", "socket-already-closed", "Socket already closed! detail : {0}");

    /// <summary>Starting a send threw; the session closes with WriteError.</summary>
    public static readonly LogEvent SendThrew = LogEvent.Exception("SESSION", "send-threw", "Send");

    /// <summary>A send completed with a socket error; the session closes with WriteError. {0} socket error.</summary>
    public static readonly LogEvent SendFailed = LogEvent.Warn("SESSION", "send-failed", "Send failed : {0}");

    /// <summary>Starting or completing a receive threw; the session closes with ReadError.</summary>
    public static readonly LogEvent ReceiveThrew = LogEvent.Exception("SESSION", "receive-threw", "Receive");

    /// <summary>Taking a package apart threw; the session closes with ReadError.</summary>
    public static readonly LogEvent PackageFailed = LogEvent.Exception("SESSION", "package-failed", "Dispatch");

    /// <summary>Handling a whole message threw (the dispatcher's fault); the session stays open.</summary>
    public static readonly LogEvent DispatchFailed = LogEvent.Exception("SESSION", "dispatch-failed", "Dispatch");

    /// <summary>A message shorter than its pattern's fixed fields was dropped; written once per session.
    /// {0} session, {1} length, {2} pattern.</summary>
    public static readonly LogEvent MessageTooShort = LogEvent.Warn("SESSION", "message-too-short", "{0} : a message of {1} bytes is too short for its pattern {2}; dropped, and later ones silently");

    /// <summary>A response came for a serial no request is waiting on. {0} serial.</summary>
    public static readonly LogEvent UnknownResponse = LogEvent.Warn("SESSION", "unknown-response", "{0} not exist in request pool");

    /// <summary>The host name could not be resolved to an address.</summary>
    public static readonly LogEvent ParseAddressFailed = LogEvent.Exception("CLIENT", "parse-address-failed", "ParseAddress");

    /// <summary>A client could not connect (no address, no resolution, a refused or failed connect). {0} the reason handed to OnError.</summary>
    public static readonly LogEvent ConnectFailed = LogEvent.Error("CLIENT", "connect-failed", "{0}");

    /// <summary>The server ended the connection in the middle of a frame or a message. {0} session, {1} close reason,
    /// {2} bytes of it that had arrived.</summary>
    public static readonly LogEvent ClosedMidFrame = LogEvent.Warn("CLIENT", "closed-mid-frame", "{0} closed by {1} in the middle of a frame: {2} bytes of it had arrived");

    /// <summary>A read from the server failed (a reset connection, most often). {0} session, {1} socket error.</summary>
    public static readonly LogEvent ReadFailed = LogEvent.Warn("CLIENT", "read-failed", "{0} closed by ReadError: the read failed with {1}");

    /// <summary>The server answered none of the keep-alive pings; the session closes with ClosedByRemotePeer.
    /// {0} session, {1} pings unanswered, {2} ms since the last message.</summary>
    public static readonly LogEvent KeepAliveTimeout = LogEvent.Warn("CLIENT", "keep-alive-timeout", "{0} closed: {1} keep-alive pings unanswered, nothing heard for {2} ms");

    /// <summary>A dispatcher left one of its handlers as the default. {0} the handler.</summary>
    public static readonly LogEvent HandlerNotOverridden = LogEvent.Warn("DISPATCHER", "handler-not-overridden", "You should override {0}.");
}
