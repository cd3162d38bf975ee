// The connecting client: one host and port, a session per connection, keep-alive pings, reconnects.
using System.Net;
using System.Net.Sockets;

namespace ioframework;

/// <summary>Connects to one server, keeps the connection alive and reconnects after a delay.</summary>
public sealed class Client
{
    /// <summary>The client's settings.</summary>
    public sealed class Config
    {
        /// <summary>Host name or literal IPv4/IPv6 address.</summary>
        public string? Host { get; set; }
        public int Port { get; set; }
        /// <summary>Delay in ms before an automatic reconnect (default 2000).</summary>
        public uint ReconnectDelay = 2000;
        /// <summary>Period in ms of the keep-alive check and the silence after which a ping is sent (default 10000).</summary>
        public uint KeepAliveInterval = 10000;
        /// <summary>The most unanswered pings tolerated (default 5).</summary>
        public uint KeepAliveCountDeadLine = 5;
        /// <summary>Whether closes and failures schedule a reconnect (default true).</summary>
        public bool AutoReconnectEnabled = true;
        /// <summary>The owner's event sink.</summary>
        public IDispatcher? Dispatcher { get; set; }
        /// <summary>Bytes waiting to be sent past which each session stops reading from the server (default 1 MB);
        /// see <see cref="Session.SendBacklogLimit"/>.</summary>
        public int SendBacklogLimit = Session.DefaultSendBacklogLimit;
    }

    private readonly IDispatcher _dispatcher;
    private Socket? _underlineSocket;
    private SocketAsyncEventArgs? _connectEvent;
    private readonly Scheduler _scheduler;
    // Volatile: the first Start runs on a thread of its own while the owner's Stop may already run on the loop.
    private volatile bool _stopped;
    private bool _started;
    private readonly Config _config;
    private readonly Action _reconnect;
    private readonly Action _keepAlive;

    /// <summary>The address chosen by the last resolution.</summary>
    public IPAddress? Address { get; private set; }
    /// <summary><see cref="Address"/> with the port.</summary>
    public IPEndPoint? EndPoint { get; private set; }
    /// <summary>The current connection's session, or none.</summary>
    public Session? Session { get; private set; }

    /// <summary>A client for <paramref name="config"/>; an empty configuration is an error.</summary>
    public Client(Config config)
    {
        _scheduler = new Scheduler();
        // No parameter name: the message is exactly "Config is null.".
        _config = config ?? throw new ArgumentNullException(null, "Config is null.");
        _dispatcher = new InternalDispatcher(config.Dispatcher ?? new DefaultDispatcher(), OnSessionClosed);
        _reconnect = Reconnect;
        _keepAlive = KeepAlive;
        Logger.Ins.Debug("TcpClient : {0}:{1}", Host, Port);
    }

    public string? Host => _config.Host;
    public int Port => _config.Port;
    public uint ReconnectDelay => _config.ReconnectDelay;
    public uint KeepAliveInterval => _config.KeepAliveInterval;
    public uint KeepAliveCountDeadLine => _config.KeepAliveCountDeadLine;
    public bool AutoReconnectEnabled => _config.AutoReconnectEnabled;

    internal bool ReconnectPending => _scheduler.Contains(_reconnect);
    internal bool KeepAliveRunning => _scheduler.Contains(_keepAlive);

    public override string ToString() => string.Format("{0}:{1}", Host, Port);

    /// <summary>(Re)connects, closing any open session first. Failures arrive through the dispatcher's OnError.</summary>
    public void Start()
    {
        // A start is the owner asking for a connection again: earlier timers are void, later closes may
        // reconnect.
        _scheduler.Stop();
        Teardown();
        // Starting ends whatever ran before, and the log reads as it does after a Stop; a first start ends nothing.
        if (!_stopped && _started) Logger.Ins.Debug("Client stopped!");
        _stopped = false;
        _started = true;
        if (string.IsNullOrEmpty(Host) || Port == 0)
        {
            // Reported rather than raised: Start often runs on a thread of its own, where an exception
            // would end the process. Retrying cannot help, so nothing is scheduled.
            Loop.Ins.Perform(() => _dispatcher.OnError("Address must be setted before start!"));
            return;
        }
        if (!ParseAddress())
        {
            var message = string.Format("Parse address {0}:{1} failed.", Host, Port);
            Loop.Ins.Perform(() => OnError(message));
            return;
        }
        // Stopped while the name was being resolved: the owner no longer wants this connection.
        if (_stopped) return;
        var connectEvent = new SocketAsyncEventArgs();
        connectEvent.Completed += OnConnectCompleted;
        var socket = SocketExt.CreateTcpSocket(Address!.AddressFamily);
        connectEvent.UserToken = socket;
        _connectEvent = connectEvent;
        _underlineSocket = socket;
        Connect(connectEvent, socket);
    }

    /// <summary>The same as <see cref="Start"/>.</summary>
    public void Reconnect() => Start();

    /// <summary>Closes the current session with <see cref="SessionCloseReason.Stop"/> and cancels every pending reconnect.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _scheduler.Stop();
        Teardown();
        Logger.Ins.Debug("Client stopped!");
    }

    private void Teardown()
    {
        _connectEvent?.Dispose();
        _connectEvent = null;
        if (Session != null)
        {
            Session.Close(SessionCloseReason.Stop);
            Session = null;
        }
        else
        {
            // A connect still in flight: closing its socket makes sure it never turns into a session.
            _underlineSocket?.Dispose();
        }
        _underlineSocket = null;
    }

    private bool ParseAddress()
    {
        try
        {
            if (!IPAddress.TryParse(Host!, out var address))
            {
                var addresses = Dns.GetHostAddresses(Host!);
                if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
                address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6)
                          ?? addresses.First(a => a.AddressFamily == AddressFamily.InterNetwork);
            }
            Address = address;
            EndPoint = new IPEndPoint(address, Port);
            Logger.Ins.Debug("ParseAddress : {0} : {1}", address.AddressFamily, address);
            return true;
        }
        catch (Exception e)
        {
            Logger.Ins.Exception(NetEvents.ParseAddressFailed, e);
            return false;
        }
    }

    private void Connect(SocketAsyncEventArgs connectEvent, Socket socket)
    {
        try
        {
            connectEvent.RemoteEndPoint = EndPoint;
            // Completions, even immediate ones, are handled on the loop: the session, its dispatcher and
            // the keep-alive timer all belong to that thread, and Start may run on another.
            if (!socket.ConnectAsync(connectEvent)) OnConnectCompleted(socket, connectEvent);
        }
        catch (Exception e)
        {
            var message = string.Format("Connection failed, detail {0} : {1}", e.Message, e.StackTrace);
            Loop.Ins.Perform(() => OnError(message));
        }
    }

    private void OnConnectCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var error = e.SocketError;
        var socket = (Socket)e.UserToken!;
        Loop.Ins.Perform(() =>
        {
            if (_stopped || !ReferenceEquals(e, _connectEvent))
            {
                // A stale attempt: the client was stopped or restarted meanwhile.
                socket.Dispose();
                return;
            }
            if (error == SocketError.Success) HandleConnection(socket);
            else OnError(string.Format("Connection failed, detail {0}", error));
        });
    }

    private void HandleConnection(Socket socket)
    {
        Session = new Session(socket, 0, _dispatcher) { SendBacklogLimit = _config.SendBacklogLimit };
        Session.Start();
        _scheduler.Invoke(_keepAlive, KeepAliveInterval, KeepAliveInterval);
    }

    private void KeepAlive()
    {
        var session = Session;
        if (session == null) return;
        if (session.KeepAliveCounter > KeepAliveCountDeadLine)
        {
            Logger.Ins.Write(NetEvents.KeepAliveTimeout, session.Name, session.KeepAliveCounter, session.ElapsedSinceLastResponse);
            session.Close(SessionCloseReason.ClosedByRemotePeer);
            return;
        }
        if (session.ElapsedSinceLastResponse > KeepAliveInterval) session.Ping(null);
    }

    private void OnError(string msg)
    {
        _dispatcher.OnError(msg);
        ScheduleReconnect();
    }

    private void ScheduleReconnect()
    {
        if (_stopped || !AutoReconnectEnabled) return;
        _scheduler.Invoke(_reconnect, ReconnectDelay);
    }

    private void OnSessionClosed(ushort id, SessionCloseReason reason)
    {
        // A Stop close comes from Stop or from a Start replacing the session: both already dealt with
        // the timers, and reconnecting after them would surprise the owner.
        if (reason == SessionCloseReason.Stop) return;
        // A late close of a session the client has already left behind (Session is gone or open again).
        if (Session is not { IsClosed: true }) return;
        ScheduleReconnect();
        _scheduler.Stop(_keepAlive);
    }
}
