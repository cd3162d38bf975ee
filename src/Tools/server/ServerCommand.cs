// The `server` verb: runs the demo game server until SIGINT or SIGTERM.
using System.Net;
using System.Runtime.InteropServices;
using ioframework;
using Pelmora.Tools.Server.Rooms;

namespace Pelmora.Tools.Server;

/// <summary>Parses `--listen HOST:PORT` (repeatable), `--max-connections N`, `--first-message-timeout S`, `--silence-timeout S`,
/// `--stats` and the room options, then serves until a stop signal.</summary>
public static class ServerCommand
{
    /// <summary>The endpoint the scripts connect to by default.</summary>
    public static readonly IPEndPoint DefaultEndPoint = new(IPAddress.Loopback, 5001);

    private const string Usage = "usage: server [--listen HOST:PORT]... [--max-connections N] [--first-message-timeout S] [--silence-timeout S] [--stats] [--grace-seconds S] [--redis HOST:PORT]";

    /// <summary>Serves until SIGINT or SIGTERM; 2 for bad options, 1 when an endpoint cannot be bound.</summary>
    public static int Run(string[] args)
    {
        // Options apply left to right: --listen adds an endpoint each time, while for the others a
        // later value replaces an earlier one.
        var endPoints = new List<IPEndPoint>();
        var stats = false;
        var maxConnections = DemoServer.DefaultMaxConnections;
        var rooms = new RoomSettings();
        string? redis = null;
        var firstMessage = DemoServer.DefaultFirstMessageTimeout;
        var silence = DemoServer.DefaultSilenceTimeout;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard asks for a value after the option, so a trailing --listen falls to the
                // default case and ends with 2. The ++i below consumes that value, which is why
                // the message can show it as args[i].
                case "--listen" when i + 1 < args.Length:
                    if (!TryParseEndPoint(args[++i], out var endPoint))
                    {
                        Console.Error.WriteLine($"server: --listen needs HOST:PORT with a literal address, e.g. 127.0.0.1:5001 or [::1]:5001, not {args[i]}");
                        return 2;
                    }
                    endPoints.Add(endPoint);
                    break;
                case "--max-connections" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], out maxConnections) || maxConnections < 1)
                    {
                        Console.Error.WriteLine($"server: --max-connections needs a whole number of at least 1, not {args[i]}");
                        return 2;
                    }
                    break;
                case "--grace-seconds" when i + 1 < args.Length:
                    if (!double.TryParse(args[++i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var grace) || grace is < 0 or > 86_400)
                    {
                        Console.Error.WriteLine($"server: --grace-seconds needs a number of seconds from 0 to 86400, not {args[i]}");
                        return 2;
                    }
                    rooms = rooms with { Grace = TimeSpan.FromSeconds(grace) };
                    break;
                case "--redis" when i + 1 < args.Length:
                    redis = args[++i];
                    // TryParseEndPoint takes only literal addresses and localhost, so a host name
                    // such as cache:6379 fails it and passes on its colon alone;
                    // RedisRoomStore.Connect then parses the text itself.
                    if (!TryParseEndPoint(redis, out _) && !redis.Contains(':'))
                    {
                        Console.Error.WriteLine($"server: --redis needs HOST:PORT, e.g. 127.0.0.1:6379, not {redis}");
                        return 2;
                    }
                    break;
                case "--first-message-timeout" or "--silence-timeout" when i + 1 < args.Length:
                    // Kept before ++i moves on to the value: the message and the choice of timeout
                    // below both need the option's own name.
                    var option = args[i];
                    // NaN parses as a double and makes seconds > 0 false, so the negated form
                    // refuses it along with 0 and negative numbers.
                    if (!double.TryParse(args[++i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0) || seconds > 86400)
                    {
                        Console.Error.WriteLine($"server: {option} needs a number of seconds above 0 and at most 86400, not {args[i]}");
                        return 2;
                    }
                    if (option == "--silence-timeout") silence = TimeSpan.FromSeconds(seconds);
                    else firstMessage = TimeSpan.FromSeconds(seconds);
                    break;
                case "--stats":
                    stats = true;
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"server: unknown option {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Any --listen replaces the default endpoint rather than adding to it.
        if (endPoints.Count == 0) endPoints.Add(DefaultEndPoint);

        // Locals are disposed in reverse order, so the two registrations go before the event their
        // handler sets.
        using var stop = new ManualResetEventSlim();
        void OnSignal(PosixSignalContext context)
        {
            // Cancels the signal's default handling, which would end the process before
            // server.Stop could run; the handler itself only wakes the wait below.
            context.Cancel = true;
            stop.Set();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        // The lower of the two numbers counts, and null (a limit that is unlimited or unreadable)
        // leaves the option as it is. With a soft limit of 1024 and 20 descriptors in use, 1024 -
        // 20 - 64 = 940 fit, so 2000 becomes 940 while 500 stays.
        if (DescriptorRoom.ConnectionsThatFit() is { } fit && fit < maxConnections)
        {
            Console.Error.WriteLine($"server: the descriptor limit leaves room for {fit} connections ({DescriptorRoom.Reserve} kept free); at most {fit} instead of {maxConnections}");
            maxConnections = fit;
        }
        if (redis is not null)
        {
            // Connect does not fail on an unreachable Redis but keeps trying, so that case only
            // prints a warning and the server starts all the same.
            var store = RedisRoomStore.Connect(redis);
            Console.WriteLine($"server: rooms in Redis at {redis}");
            if (!store.IsConnected) Console.Error.WriteLine($"server: Redis at {redis} cannot be reached yet; room requests are refused until it can");
            rooms = rooms with { Store = () => store };
        }
        var server = new DemoServer(endPoints, maxConnections, rooms) { FirstMessageTimeout = firstMessage, SilenceTimeout = silence };
        try
        {
            // The signal handlers are registered by now, so a signal that comes during the start
            // stays set in the event and the wait below returns at once.
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"server: cannot listen: {e.Message}");
            return 1;
        }
        // Read by ./pelmora run to tell the hall the free port it got; the launcher's form: host, ":", port.
        foreach (var bound in server.LocalEndPoints) Console.WriteLine($"server: listening on {bound.Address}:{bound.Port}");
        if (stats) Loop.Ins.Perform(ioframework.Monitor.Ins.Start);
        stop.Wait();
        server.Stop();
        return 0;
    }

    /// <summary>Reads "127.0.0.1:5001", "[::1]:5001" or "localhost:5001"; the port is required.</summary>
    public static bool TryParseEndPoint(string text, out IPEndPoint endPoint)
    {
        // Only fills the out parameter for the false returns: a caller may use endPoint only when
        // the result is true.
        endPoint = null!;
        // The last colon is the one before the port, since an IPv6 address has colons of its own:
        // "[::1]:5001" splits into "[::1]" and 5001, and the brackets come off below.
        var colon = text.LastIndexOf(':');
        // A colon index of -1 means no colon and 0 an empty host; ushort keeps the port within 0
        // to 65535, where 0 lets the system pick a free one.
        if (colon <= 0 || !ushort.TryParse(text[(colon + 1)..], out var port)) return false;
        var host = text[..colon];
        if (host == "localhost") host = "127.0.0.1";
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (!IPAddress.TryParse(host, out var address)) return false;
        endPoint = new IPEndPoint(address, port);
        return true;
    }
}
