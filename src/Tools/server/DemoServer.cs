// The demo game server: TCP listeners whose connections become sessions of the network library, answering
// JSON requests (echo, login, time, chat), echoing pushes and relaying chat to subscribed sessions.
// Everything but accepting runs on the network loop thread, so the server's state needs no lock; the one
// count the accept loops share with it, the open connections, changes atomically.
// A failed accept (out of descriptors, most often) pauses that listener's loop with a growing, capped pause
// and a throttled log line; past the connection limit a peer is told why in a push and closed.
// Idle peers cannot hold the slots: a sweep on the loop closes a connection that sent no whole message within
// FirstMessageTimeout of opening, or nothing for SilenceTimeout. Halfway to either the server pings the peer, which
// a client of the library answers at once, so a real client (quiet, paused between games) never meets them.
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using ioframework;
using Pelmora.Tools.Server.Rooms;

namespace Pelmora.Tools.Server;

/// <summary>An in-process demo game server on one or more endpoints; start it, then stop it once.</summary>
public sealed class DemoServer : IDisposable, IRoomHost
{
    /// <summary>Coins every login reports.</summary>
    public const int StartingCoins = 1000;

    /// <summary>The error number of a request the server cannot serve.</summary>
    public const ushort BadRequest = 400;

    /// <summary>The connection limit when none is given.</summary>
    public const int DefaultMaxConnections = 1000;

    /// <summary>How long a new connection may take to send its first whole message when none is set: 5 s.</summary>
    public static readonly TimeSpan DefaultFirstMessageTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How long a connection may stay silent when none is set: 60 s, past a client's keep-alive pings.</summary>
    public static readonly TimeSpan DefaultSilenceTimeout = TimeSpan.FromSeconds(60);

    // Repeated accept failures and refusals are reported at most this often per listener.
    private static readonly TimeSpan s_reportInterval = TimeSpan.FromSeconds(5);

    private readonly IReadOnlyList<IPEndPoint> _endPoints;
    private readonly List<Socket> _listeners = new();
    private readonly List<IPEndPoint> _bound = new();
    private readonly HashSet<Session> _sessions = new();
    private readonly Dictionary<string, HashSet<Session>> _subscribers = new();
    private readonly Handlers _handlers;
    private readonly RoomService _rooms;
    private readonly int _maxConnections;
    private readonly Func<Socket, Task<Socket>> _accept;
    private readonly Func<TimeSpan, Task> _pause;
    private int _connections;
    private volatile bool _stopped;
    private ushort _nextId;
    private int _sessionCount;
    private int _subscriptionCount;
    private readonly Scheduler _sweeps = new();

    /// <summary>A server that will listen on <paramref name="endPoints"/> (port 0 picks a free port) and hold at most
    /// <paramref name="maxConnections"/> connections at once.</summary>
    public DemoServer(IEnumerable<IPEndPoint> endPoints, int maxConnections = DefaultMaxConnections, RoomSettings? rooms = null)
        : this(endPoints, maxConnections, listener => listener.AcceptAsync(), Task.Delay, rooms) { }

    /// <summary>A server whose accepts and pauses after failed accepts go through the given functions.</summary>
    internal DemoServer(IEnumerable<IPEndPoint> endPoints, int maxConnections, Func<Socket, Task<Socket>> accept, Func<TimeSpan, Task> pause, RoomSettings? rooms = null)
    {
        _endPoints = endPoints.ToList();
        if (_endPoints.Count == 0) throw new ArgumentException("The server needs at least one endpoint.", nameof(endPoints));
        if (maxConnections < 1) throw new ArgumentOutOfRangeException(nameof(maxConnections), maxConnections, "The server needs room for at least one connection.");
        _maxConnections = maxConnections;
        _accept = accept;
        _pause = pause;
        _handlers = new Handlers(this);
        _rooms = (rooms ?? new RoomSettings()).Open(this);
    }

    /// <summary>The time a connection has from opening to its first whole message (a pong counts); set before Start.</summary>
    public TimeSpan FirstMessageTimeout { get; init; } = DefaultFirstMessageTimeout;

    /// <summary>The time a connection may send nothing after its first message; set before Start.</summary>
    public TimeSpan SilenceTimeout { get; init; } = DefaultSilenceTimeout;

    /// <summary>The bound endpoints, with the ports actually chosen; filled by <see cref="Start"/>.</summary>
    public IReadOnlyList<IPEndPoint> LocalEndPoints => _bound;

    /// <summary>Open sessions.</summary>
    public int SessionCount => Volatile.Read(ref _sessionCount);

    /// <summary>Subscriptions held by open sessions, one per session and subject.</summary>
    public int SubscriptionCount => Volatile.Read(ref _subscriptionCount);

    /// <summary>Binds every endpoint and starts accepting; a bind failure stops what was bound and is raised.</summary>
    public void Start()
    {
        LoopThread.EnsureStarted();
        try
        {
            foreach (var endPoint in _endPoints)
            {
                var listener = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                _listeners.Add(listener);
                if (endPoint.AddressFamily == AddressFamily.InterNetworkV6) listener.DualMode = false;
                listener.Bind(endPoint);
                listener.Listen(128);
                _bound.Add((IPEndPoint)listener.LocalEndPoint!);
            }
        }
        catch
        {
            foreach (var listener in _listeners) listener.Dispose();
            _listeners.Clear();
            _bound.Clear();
            throw;
        }
        foreach (var listener in _listeners)
        {
            Logger.Ins.Info("server: listening on {0}", listener.LocalEndPoint);
            _ = AcceptLoop(listener);
        }
        // A quarter of the shorter limit, so that a peer is closed at most a quarter late, and never more than once a second.
        var period = (uint)Math.Clamp(Math.Min(FirstMessageTimeout.TotalMilliseconds, SilenceTimeout.TotalMilliseconds) / 4, 10, 1000);
        Loop.Ins.Perform(() => { if (!_stopped) _sweeps.Invoke(SweepIdle, period, period); });
    }

    /// <summary>Stops accepting and closes every session with <see cref="SessionCloseReason.Stop"/>; safe to call twice.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        foreach (var listener in _listeners) listener.Dispose();
        using var closed = new ManualResetEventSlim();
        Loop.Ins.Perform(() =>
        {
            _sweeps.Stop(SweepIdle);
            foreach (var session in _sessions.ToList()) session.Close(SessionCloseReason.Stop);
            // The close reports are queued behind this job; the signal is queued behind them.
            Loop.Ins.Perform(closed.Set);
        });
        closed.Wait(5000);
        _rooms.Dispose();
        Logger.Ins.Info("server: stopped");
    }

    public void Dispose() => Stop();

    private async Task AcceptLoop(Socket listener)
    {
        var where = listener.LocalEndPoint;
        var backoff = new AcceptBackoff();
        var failures = new LogThrottle(s_reportInterval);
        var refusals = new LogThrottle(s_reportInterval);
        var reported = false;
        while (!_stopped)
        {
            Socket socket;
            try
            {
                socket = await _accept(listener);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
                if (_stopped) return;
                // Retrying at once would spin: the cause (no descriptors left) outlasts the next call.
                var pause = backoff.Failed();
                if (failures.TryPass(out var held))
                {
                    Logger.Ins.Warn("server: accept on {0} failed : {1}; {2} more since the last report, retrying in {3} ms", where, e.Message, held, pause.TotalMilliseconds);
                    reported = true;
                }
                await _pause(pause);
                continue;
            }
            if (reported) Logger.Ins.Info("server: accepting on {0} again after {1} failed accepts", where, backoff.Failures);
            reported = false;
            backoff.Succeeded();
            socket.NoDelay = true;
            if (Interlocked.Increment(ref _connections) > _maxConnections)
            {
                Interlocked.Decrement(ref _connections);
                if (refusals.TryPass(out var held))
                    Logger.Ins.Warn("server: refused a connection on {0}: {1} are open, the limit; {2} more refused since the last report", where, _maxConnections, held);
                Refuse(socket);
                continue;
            }
            Loop.Ins.Perform(() => Open(socket));
        }
    }

    // The peer learns why in the protocol's own terms, a push, before the connection closes in order.
    private void Refuse(Socket socket)
    {
        var notice = JsonSerializer.SerializeToUtf8Bytes(new { error = "server full", maxConnections = _maxConnections });
        var frame = new byte[notice.Length + 4];
        frame[0] = (byte)(notice.Length + 2);
        frame[1] = (byte)((notice.Length + 2) >> 8);
        frame[2] = 1;                        // the only slice
        frame[3] = (byte)Session.Pattern.Push;
        notice.CopyTo(frame, 4);
        try
        {
            // A few bytes into a fresh socket's empty send buffer: this never waits.
            socket.Send(frame);
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // The peer left first; nothing to tell it.
        }
        finally
        {
            socket.Dispose();
        }
    }

    private void Open(Socket socket)
    {
        if (_stopped)
        {
            Interlocked.Decrement(ref _connections);
            socket.Dispose();
            return;
        }
        var session = new Session(socket, ++_nextId, _handlers) { UserData = new Peer(socket.RemoteEndPoint?.ToString() ?? "?") };
        _sessions.Add(session);
        Volatile.Write(ref _sessionCount, _sessions.Count);
        session.Start();
    }

    private static Peer PeerOf(Session session) => (Peer)session.UserData!;

    // Loop thread. Closing is what a peer that holds a slot without using it costs; a ping first gives a quiet but
    // live one the chance to show it is there.
    private void SweepIdle()
    {
        foreach (var session in _sessions.ToList())
        {
            var silent = session.ElapsedSinceLastResponse;
            var limit = (long)(session.HasReceived ? SilenceTimeout : FirstMessageTimeout).TotalMilliseconds;
            if (silent > limit)
            {
                Logger.Ins.Info(session.HasReceived ? "server: closed {0} from {1}: nothing received for {2} ms" : "server: closed {0} from {1}: no whole message within {2} ms of opening",
                    session.Name, PeerOf(session).Remote, limit);
                session.Close(SessionCloseReason.ClosedByRemotePeer);
            }
            else if (silent > limit / 2) session.Ping(null);
        }
    }

    private void Forget(Session session)
    {
        if (!_sessions.Remove(session)) return;
        foreach (var subject in PeerOf(session).Subjects) Unsubscribe(session, subject);
        _rooms.Dropped(session);
        Interlocked.Decrement(ref _connections);
        Volatile.Write(ref _sessionCount, _sessions.Count);
    }

    public void Subscribe(Session session, string subject)
    {
        if (!_sessions.Contains(session) || !PeerOf(session).Subjects.Add(subject)) return;
        if (!_subscribers.TryGetValue(subject, out var set)) _subscribers[subject] = set = new HashSet<Session>();
        set.Add(session);
        Interlocked.Increment(ref _subscriptionCount);
    }

    public void Unsubscribe(Session session, string subject)
    {
        if (_sessions.Contains(session)) PeerOf(session).Subjects.Remove(subject);
        if (!_subscribers.TryGetValue(subject, out var set) || !set.Remove(session)) return;
        if (set.Count == 0) _subscribers.Remove(subject);
        Interlocked.Decrement(ref _subscriptionCount);
    }

    public string? NameOf(Session session) => PeerOf(session).Name;

    private void Serve(Session session, byte[] data, Action<Result> reply)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(data);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            reply(Refuse("payload is not a JSON object: " + e.Message));
            return;
        }
        using (document)
        {
            var root = document.RootElement;
            // Room requests answer when their store has; the rest at once.
            if (root.ValueKind == JsonValueKind.Object && TryText(root, "cmd", out var cmd) && RoomService.Serves(cmd)) _rooms.Serve(session, cmd, root, reply);
            else reply(Serve(session, data, root));
        }
    }

    private Result Serve(Session session, byte[] data, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return Refuse("payload is not a JSON object");
        if (!TryText(root, "cmd", out var cmd)) return Refuse("missing text field \"cmd\"");
        switch (cmd)
        {
            case "echo":
                return new Result(0, data);
            case "login":
                if (!TryText(root, "name", out var name)) return Refuse("login needs a text field \"name\"");
                PeerOf(session).Name = name;
                return Reply(new { id = session.Id, name, coins = StartingCoins });
            case "time":
                return Reply(new { ms = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
            case "chat":
                if (!TryText(root, "room", out var room) || !TryText(root, "text", out var text))
                    return Refuse("chat needs text fields \"room\" and \"text\"");
                Relay(room, JsonSerializer.SerializeToUtf8Bytes(new { room, from = PeerOf(session).Name ?? session.Name, text }));
                return Reply(new { ok = true });
            default:
                return Refuse("unknown command: " + cmd);
        }
    }

    public void Relay(string room, byte[] push)
    {
        if (!_subscribers.TryGetValue(room, out var set)) return;
        foreach (var subscriber in set) subscriber.Push(push, null);
    }

    /// <summary>The text field <paramref name="field"/> of a request, when it has one.</summary>
    internal static bool TryText(JsonElement root, string field, out string value)
    {
        value = "";
        if (!root.TryGetProperty(field, out var element) || element.ValueKind != JsonValueKind.String) return false;
        value = element.GetString()!;
        return true;
    }

    private static Result Reply(object body) => new(0, JsonSerializer.SerializeToUtf8Bytes(body));

    private static Result Refuse(string error) => new(BadRequest, JsonSerializer.SerializeToUtf8Bytes(new { error }));

    /// <summary>What the server remembers of one session.</summary>
    private sealed class Peer(string remote)
    {
        public readonly string Remote = remote;
        public string? Name;
        public readonly HashSet<string> Subjects = new();
    }

    /// <summary>The sessions' event sink; every call arrives on the loop thread.</summary>
    private sealed class Handlers(DemoServer server) : ISubscriptionDispatcher
    {
        public void OnOpen(Session session) => Logger.Ins.Info("server: {0} opened from {1}", session.Name, PeerOf(session).Remote);

        public void OnClose(Session session, SessionCloseReason reason)
        {
            server.Forget(session);
            Logger.Ins.Info("server: {0} closed by {1}", session.Name, reason);
        }

        public void OnRequest(Session session, byte[] data, Action<Result> reply) => server.Serve(session, data, reply);

        public void OnPush(Session session, byte[] data) => session.Push(data, null);

        public void OnError(string message) => Logger.Ins.Error("server: {0}", message);

        public void OnSub(Session session, string subject) => server.Subscribe(session, subject);

        public void OnUnsub(Session session, string subject) => server.Unsubscribe(session, subject);
    }
}
