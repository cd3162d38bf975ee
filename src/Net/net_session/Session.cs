// One connected TCP socket speaking the framed protocol: requests with a serial pool, pushes, pings,
// subscriptions, and events reported to a dispatcher. Protocol work runs on the loop thread; receive
// completions frame bytes on the I/O thread and hand the packages over through a loop job; the packages are
// read where they lie in the receive buffer, which is written again only after they have been dispatched.
// What waits to be sent is bounded: past SendBacklogLimit bytes the session stops reading from its peer
// until the peer has taken in enough, and past four times that it closes, so a peer that never reads costs
// a bounded amount of memory.
//
// The class is split by concern: this file holds its life (construction, start, close); Session.Framing.cs
// cuts messages into slices and joins them again; Session.Requests.cs keeps the request pool and answers the
// peer's requests; Session.Pings.cs measures round trips; Session.PubSub.cs subscribes and publishes;
// Session.Send.cs sends and bounds the backlog; Session.Receive.cs reads, drains and dispatches.
using System.Diagnostics;
using System.Net.Sockets;

namespace ioframework;

/// <summary>A framed protocol session over one connected socket.</summary>
public sealed partial class Session
{
    /// <summary>The first byte of every message.</summary>
    public enum Pattern : byte
    {
        Push = 0,
        Request = 1,
        Response = 2,
        Ping = 3,
        Pong = 4,
        Sub = 5,
        Unsub = 6,
        Pub = 7,
    }

    /// <summary>The largest package (frame content) accepted and produced.</summary>
    public const ushort PackageMaxSize = 4096;
    /// <summary>The receive buffer's capacity. Four full frames: packages that lie whole in the buffer are read
    /// where they lie, and in a buffer of one frame's size a full frame (4098 bytes) never would.</summary>
    public const ushort ReceiveBufferSize = 16384;
    /// <summary>Width of a frame's length field.</summary>
    public const ushort HeaderSize = 2;
    /// <summary>Width of a message's pattern.</summary>
    public const byte PatternSize = 1;
    /// <summary>Width of a request's or response's serial.</summary>
    public const byte SerialSize = 2;
    /// <summary>Width of a response's error number.</summary>
    public const byte ErrorNoSize = 2;

    private readonly IDispatcher _dispatcher;
    private readonly Stopwatch _watch = new();
    private int _closeFlag;
    private bool _flushedForClose;

    /// <summary>The id given at construction.</summary>
    public ushort Id { get; }
    /// <summary>The connected socket; released at close.</summary>
    public Socket? UnderlineSocket { get; private set; }
    /// <summary>Free slot for the owner.</summary>
    public object? UserData { get; set; }

    /// <summary>A closed session over <paramref name="socket"/>; <see cref="Start"/> opens it.</summary>
    public Session(Socket socket, ushort id, IDispatcher? dispatcher)
    {
        _closeFlag = 1;
        _watch.Start();
        Id = id;
        UnderlineSocket = socket;
        _dispatcher = dispatcher ?? new DefaultDispatcher();
        _receiveBuffer = new CircularBuffer(ReceiveBufferSize);
        _extractor = new Extractor(PackageMaxSize);
        _receiveAsyncEventArgs = new SocketAsyncEventArgs();
        _receiveAsyncEventArgs.Completed += OnReceiveCompleted;
        _drain = new Job(Drain);
        _flush = new Job(Flush);
        _gathering = new SendBatch(this);
        _spare = new SendBatch(this);
    }

    /// <summary>"Session:Id".</summary>
    public string Name => string.Format("{0}:{1}", nameof(Session), Id);

    /// <summary>The remote IPv4 address as text; empty for IPv6 or without a socket.</summary>
    public string RemoteIp
    {
        get
        {
            try
            {
                var text = UnderlineSocket?.RemoteEndPoint?.ToString();
                if (text == null) return "";
                var parts = text.Split(':', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length == 2 ? parts[0] : "";
            }
            catch (ObjectDisposedException)
            {
                return "";
            }
        }
    }

    /// <summary>True until <see cref="Start"/> and after <see cref="Close"/>.</summary>
    public bool IsClosed => Volatile.Read(ref _closeFlag) == 1;

    /// <summary>Opens the session: posts the first read, then reports <see cref="IDispatcher.OnOpen"/>.</summary>
    public void Start()
    {
        Interlocked.Exchange(ref _closeFlag, 0);
        ReceiveNext();
        _dispatcher.OnOpen(this);
    }

    /// <summary>Closes once: shuts the socket, releases the receive state, reports the reason through the loop.</summary>
    public void Close(SessionCloseReason reason)
    {
        // What this session has sent goes before the socket closes, as it would have had it gone out at once: a
        // push that tells the peer why, then the close. (A close on an I/O thread follows a failed socket.)
        // Once only: a send that fails in that flush closes the session again from inside it.
        if (!IsClosed && !_flushedForClose && Loop.Ins.IsLoopThread)
        {
            _flushedForClose = true;
            Flush();
        }
        if (Interlocked.CompareExchange(ref _closeFlag, 1, 0) != 0) return;
        var socket = UnderlineSocket;
        try
        {
            if (socket != null)
            {
                socket.Shutdown(SocketShutdown.Both);
                socket.Close();
            }
        }
        catch (SocketException e)
        {
            // A peer that reset the connection leaves nothing to shut down: expected, not a fault.
            Logger.Ins.Debug("{0} : shutdown skipped, {1}", Name, e.SocketErrorCode);
        }
        catch (Exception e)
        {
            Logger.Ins.Exception(NetEvents.CloseFailed, e);
        }
        finally
        {
            // A shutdown refused by a reset connection must not keep the descriptor open.
            socket?.Dispose();
            _receiveBuffer = null;
            UnderlineSocket = null;
            _extractor = null;
        }
        Loop.Ins.Perform(() =>
        {
            FailPendingRequests();
            ReleaseSending();
            _dispatcher.OnClose(this, reason);
        });
    }
}
