// The scripts' door to the network: tagged clients on one shared loop thread, every result brought back to
// the main thread through the UiLoop pump. Called by scripts on the main thread only.
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using ioframework;
using LuaBinding;
using LuaFramework;

namespace IO;

/// <summary>Static facade through which scripts start, use and stop tagged network clients.</summary>
public static class PelmoraFrame_Launcher
{
    /// <summary>What a lag measurement reports when no round trip could be measured.</summary>
    public const int NoLag = int.MaxValue;

    private static readonly byte[] s_empty = Array.Empty<byte>();

#pragma warning disable IDE1006 // the name the system gives this field
    private static bool _isInit;
#pragma warning restore IDE1006
#pragma warning disable IDE1006 // the name the system gives this field
    private static readonly Dictionary<string, PelmoraFrame_ClientData> _tcpClients = new();
#pragma warning restore IDE1006

    /// <summary>Routes the network library's log to the engine log and starts the loop thread unless it already runs.</summary>
    public static void Init()
    {
        if (_isInit) return;
        _isInit = true;
        // Installed before the loop thread starts, so its very first line already goes to the engine log.
        Logger.Ins = new PelmoraFrame_EngineLogger();
        // The process has one loop and one loop thread; anything else in the process that runs the network
        // (an embedded server, a tool) shares it, so the launcher never starts a second one.
        LoopThread.EnsureStarted();
    }

    /// <summary>Whether the first address the resolver gives for a host is IPv6; resolution failures raise.</summary>
    public static bool IsIpv6Network(string host)
    {
        var addresses = Dns.GetHostAddresses(host);
        return addresses.Length > 0 && addresses[0].AddressFamily == AddressFamily.InterNetworkV6;
    }

    /// <summary>Starts a client under a tag; its events reach the trigger on the main thread.</summary>
    public static void Start(string tag, PelmoraFrame_LauncherArgs args, Action<string, string, LuaByteBuffer>? trigger)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(args);
        // Refusing before anything is built keeps a second client from connecting with nobody able to reach it.
        if (_tcpClients.ContainsKey(tag))
            throw new ArgumentException($"TcpClient Tag {tag} is already started; stop it first");
        Init();

        var connection = args.ConnectionStr ?? "";
        var parts = connection.Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            throw new ArgumentException($"ConnectionStr \"{connection}\" has no port");
        var portText = parts[^1];
        if (!int.TryParse(portText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port))
        {
            HostLog.Write(HostEvents.InvalidPort, portText);
            return;
        }
        var colon = connection.LastIndexOf(':');
        if (colon < 0)
            throw new ArgumentException($"ConnectionStr \"{connection}\" has no host before the port");
        var host = connection[..colon];

        var config = new ioframework.Client.Config
        {
            Host = host,
            Port = port,
            ReconnectDelay = args.ReconnectDelay,
            KeepAliveInterval = args.KeepAliveInterval,
            KeepAliveCountDeadLine = args.KeepAliveCountDeadLine,
            AutoReconnectEnabled = args.AutoReconnectEnabled,
            Dispatcher = new PelmoraFrame_Dispatcher(trigger),
        };
        var client = new ioframework.Client(config);
        // The first attempt resolves the host with a blocking call; it runs here, not on the main thread or the loop.
        var startThread = new Thread(() => FirstStart(client)) { IsBackground = true, Name = "start " + tag };
        startThread.Start();
        _tcpClients.Add(tag, new PelmoraFrame_ClientData(client, startThread));
    }

    /// <summary>Stops every client and empties the registry; the loop stays up, so a later Start works again.</summary>
    public static void StopAll()
    {
        // The loop is not stopped: a stopped loop can never run again, which would leave every later Start
        // dead. Idle, it only sleeps in its job wait, and its thread does not keep the process alive.
        foreach (var data in _tcpClients.Values)
            StopClient(data);
        _tcpClients.Clear();
    }

    /// <summary>Stops the client of a tag and forgets the tag; its close arrives later as an OnClose event.</summary>
    public static void Stop(string tag)
    {
        if (!TryFind(tag, out var data)) return;
        StopClient(data);
        _tcpClients.Remove(tag);
    }

    /// <summary>Drops the tag's current connection and connects again, resolution included, on the loop thread.</summary>
    public static void Reconnect(string tag)
    {
        if (!TryFind(tag, out var data)) return;
        // Two attempts of one client must never overlap, so the first one has to be over.
        AfterFirstAttempt(data, data.TcpClient.Reconnect);
    }

    /// <summary>Subscribes the tag's current session to a subject; fire and forget.</summary>
    public static void Sub(string tag, string subject)
    {
        if (!TryFind(tag, out var data)) return;
        var client = data.TcpClient;
        Loop.Ins.Perform(() => client.Session?.Sub(subject));
    }

    /// <summary>Sends a push on the tag's current session; fire and forget.</summary>
    public static void Push(string tag, byte[]? data)
    {
        if (!TryFind(tag, out var entry)) return;
        var client = entry.TcpClient;
        var bytes = data ?? s_empty;
        Loop.Ins.Perform(() => client.Session?.Push(bytes, null));
    }

    /// <summary>Sends a request; the callback gets the error number and the payload on the main thread.</summary>
    public static void Request(string tag, byte[]? data, Action<ushort, LuaByteBuffer>? callback)
    {
        if (!TryFind(tag, out var entry)) return;
        var client = entry.TcpClient;
        var bytes = data ?? s_empty;
        Loop.Ins.Perform(() =>
        {
            var session = client.Session;
            if (session == null)
            {
                UiLoop.Post(() => callback?.Invoke((ushort)NetError.SessionClosed, new LuaByteBuffer(s_empty)));
                return;
            }
            session.Request(bytes, result =>
            {
                var err = result.Err;
                var payload = result.Data ?? s_empty;
                UiLoop.Post(() => callback?.Invoke(err, new LuaByteBuffer(payload)));
            });
        });
    }

    /// <summary>Measures the round trip of one ping; the callback gets milliseconds, or NoLag without a session.</summary>
    public static void Lag(string tag, Action<int>? callback)
    {
        if (!TryFind(tag, out var entry)) return;
        var client = entry.TcpClient;
        Loop.Ins.Perform(() =>
        {
            var session = client.Session;
            if (session == null)
            {
                UiLoop.Post(() => callback?.Invoke(NoLag));
                return;
            }
            session.Ping(ms => UiLoop.Post(() => callback?.Invoke(ms)));
        });
    }

    private static void FirstStart(ioframework.Client client)
    {
        try
        {
            client.Start();
        }
        catch (Exception e)
        {
            // An address the client refuses must cost this attempt only, never the process.
            Logger.Ins.Exception(HostEvents.StartFailed, e);
        }
    }

    // The stop must come after the first attempt: a stop that overtook it would be undone by it.
    private static void StopClient(PelmoraFrame_ClientData data) => AfterFirstAttempt(data, data.TcpClient.Stop);

    // Posts a job once the client's first attempt (its start thread, which may still wait on a slow name
    // resolution) has ended. The wait happens on a pool thread: the main thread never waits on a join, so a
    // stop or reconnect never freezes the window. An attempt that is long over costs no thread at all.
    private static void AfterFirstAttempt(PelmoraFrame_ClientData data, Action job)
    {
        if (!data.LoopThread.IsAlive)
        {
            Loop.Ins.Perform(job);
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            data.LoopThread.Join();
            Loop.Ins.Perform(job);
        }, null);
    }

    private static bool TryFind(string tag, out PelmoraFrame_ClientData data)
    {
        if (tag != null && _tcpClients.TryGetValue(tag, out data)) return true;
        data = default;
        HostLog.Write(HostEvents.UnknownTag, tag);
        return false;
    }
}
