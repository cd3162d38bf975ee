// Rooms shared by every server process that names the same Redis: each room is one JSON string, changed by
// read, apply, and write-if-unchanged, retried when another process changed it in between. The write and the
// room's message go to Redis as one script, so a change costs two round trips and the messages of a room
// leave in the order of its changes, on one Redis channel per room, which every process hears through one
// pattern subscription. While Redis cannot be reached, commands fail at once instead of queueing, so room
// requests are refused with the reason and the rest of the server goes on; the client reconnects by itself.
using StackExchange.Redis;

namespace Pelmora.Tools.Server.Rooms;

/// <summary>The room store of a cluster of server processes, in Redis.</summary>
public sealed class RedisRoomStore : IRoomStore
{
    private const string Prefix = "pelmora:";
    private static readonly RedisKey s_rooms = Prefix + "rooms";
    private static readonly RedisKey s_lastId = Prefix + "room-id";
    private static readonly RedisChannel s_messages = RedisChannel.Pattern(Prefix + "room.*");

    // A room another process keeps changing is tried this often before the request is refused.
    private const int Tries = 16;

    // Writes the room unless it changed since it was read (ARGV[1], empty for a room that was not there), and
    // publishes its message: 1 when written, 0 when another change came first. An empty ARGV[2] deletes.
    private const string WriteAndTell = """
        local now = redis.call('GET', KEYS[1])
        if (now == false and ARGV[1] ~= '') or (now ~= false and now ~= ARGV[1]) then return 0 end
        if ARGV[2] == '' then
            redis.call('DEL', KEYS[1])
            redis.call('SREM', KEYS[2], ARGV[3])
        else
            redis.call('SET', KEYS[1], ARGV[2])
            redis.call('SADD', KEYS[2], ARGV[3])
        end
        redis.call('PUBLISH', ARGV[4], ARGV[5])
        return 1
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly string _where;
    private readonly object _subscribing = new();
    private ChannelMessageQueue? _queue;
    private Action<string, byte[]>? _deliver;

    private RedisRoomStore(ConnectionMultiplexer redis, string where)
    {
        _redis = redis;
        _where = where;
    }

    public event Action<bool, string>? AvailabilityChanged;

    /// <summary>Connects to Redis at <paramref name="hostPort"/>; an unreachable Redis is not an error here: the store keeps trying.</summary>
    public static RedisRoomStore Connect(string hostPort)
    {
        var options = ConfigurationOptions.Parse(hostPort);
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ConnectTimeout = 2000;
        options.AsyncTimeout = 2000;
        options.SyncTimeout = 2000;
        options.ClientName = "pelmora-server";
        var store = new RedisRoomStore(ConnectionMultiplexer.Connect(options), hostPort);
        store._redis.ConnectionFailed += (_, e) => store.AvailabilityChanged?.Invoke(false, $"Redis at {hostPort} cannot be reached ({e.FailureType})");
        // Told on a thread of the client's own, which a subscription's wait must not hold up.
        store._redis.ConnectionRestored += (_, _) => Task.Run(() =>
        {
            store.Subscribe();
            store.AvailabilityChanged?.Invoke(true, $"Redis at {hostPort} is back");
        });
        return store;
    }

    /// <summary>Whether Redis answers now.</summary>
    public bool IsConnected => _redis.IsConnected;

    public Task<string> NewId() => Guard(async () =>
        (await _redis.GetDatabase().StringIncrementAsync(s_lastId)).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public Task<IReadOnlyList<Room>> List() => Guard<IReadOnlyList<Room>>(async () =>
    {
        var db = _redis.GetDatabase();
        var ids = await db.SetMembersAsync(s_rooms);
        if (ids.Length == 0) return [];
        var values = await db.StringGetAsync(ids.Select(id => (RedisKey)KeyOf(id!)).ToArray());
        return values.Where(v => !v.IsNull).Select(v => RoomJson.Read(v!)).ToList();
    });

    public Task<RoomChange> Change(string id, string subject, Func<Room?, RoomChange> change, Func<RoomChange, byte[]> message) => Guard(async () =>
    {
        var db = _redis.GetDatabase();
        var key = (RedisKey)KeyOf(id);
        for (var attempt = 0; attempt < Tries; attempt++)
        {
            var before = await db.StringGetAsync(key);
            var outcome = change(before.IsNull ? null : RoomJson.Read(before!));
            if (!outcome.Writes) return outcome;
            var after = outcome.After is { } room ? RoomJson.Write(room) : "";
            var written = await db.ScriptEvaluateAsync(WriteAndTell, [key, s_rooms],
                [before.IsNull ? "" : before, after, id, Prefix + subject, message(outcome)]);
            if ((int)written == 1) return outcome;
        }
        throw new RoomStoreUnavailableException($"room {id} was changed by other servers at each of {Tries} tries; try again");
    });

    public void Listen(Action<string, byte[]> deliver)
    {
        _deliver = deliver;
        Subscribe();
    }

    // One queue for every room's channel: its messages are handed on in the order Redis sent them. Once made,
    // the client makes the subscription again whenever the connection comes back; a Redis not reachable at
    // the start gets it when it first is, or at the first room request after (the connection's restored
    // event may come before it takes commands).
    private void Subscribe()
    {
        lock (_subscribing)
        {
            if (_queue is not null || _deliver is not { } deliver) return;
            try
            {
                _queue = _redis.GetSubscriber().Subscribe(s_messages);
            }
            catch (RedisException)
            {
                return;
            }
            _queue.OnMessage(message => deliver(((string)message.Channel!)[Prefix.Length..], (byte[])message.Message!));
        }
    }

    public void Dispose()
    {
        _queue?.Unsubscribe();
        _redis.Dispose();
    }

    private static string KeyOf(string id) => Prefix + "room:" + id;

    private async Task<T> Guard<T>(Func<Task<T>> call)
    {
        try
        {
            // A room changed here while its messages cannot be heard here would leave this process's members behind.
            if (_deliver is not null && _queue is null)
            {
                // Off the caller's thread (the network loop): subscribing waits for Redis's answer.
                await Task.Run(Subscribe);
                if (_queue is null) throw new RoomStoreUnavailableException($"Redis at {_where} cannot be reached: the room messages are not heard yet");
            }
            return await call();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new RoomStoreUnavailableException($"Redis at {_where} cannot be reached: {e.Message}", e);
        }
    }
}
