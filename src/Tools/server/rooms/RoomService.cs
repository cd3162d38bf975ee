// The room requests of one server process: reads a request, has the store apply the rule to the room, answers,
// and tells the room's members through the room's subject. The store may answer on another thread (Redis);
// every outcome comes back to the loop thread before it touches a session, so nothing here waits on the store.
// Wake-ups for clocks and grace periods are scheduled on the loop by every process that has members of the
// room; a wake-up that finds nothing run out changes nothing, so several processes may share one.
using System.Text.Json;
using System.Text.Json.Nodes;
using ioframework;

namespace Pelmora.Tools.Server.Rooms;

/// <summary>Serves the "room.*" requests of one server process; loop thread only, apart from the store's replies.</summary>
public sealed class RoomService : IDisposable
{
    /// <summary>The subject a room's pushes go out on.</summary>
    public static string SubjectOf(string roomId) => "room." + roomId;

    // Wake a little after a deadline, so the rule that settles it finds it past.
    private const long WakeSlackMs = 5;

    /// <summary>Rooms one connection may be in at once: a peer cannot make rooms without end.</summary>
    public const int MaxRoomsPerConnection = 8;

    /// <summary>Rooms one list answer shows at most, the oldest first; the answer says how many there are.</summary>
    public const int MaxListed = 100;

    /// <summary>A player's name is cut to this many characters.</summary>
    public const int MaxName = 32;

    private readonly IRoomStore _store;
    private readonly RoomRules _rules;
    private readonly IRoomHost _host;
    private readonly Func<long> _now;
    private readonly Scheduler _scheduler = new();
    private readonly string _process = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
    private readonly Dictionary<Session, Member> _members = new();
    private readonly Dictionary<string, int> _localRooms = new();
    private readonly Dictionary<string, Action> _wakeups = new();
    private readonly LogThrottle _unavailable = new(TimeSpan.FromSeconds(5));
    private long _lastConnection;
    // Store changes begun and not yet ended: a stopping server lets them end before it lets go of the store.
    private int _inflight;
    private readonly ManualResetEventSlim _idle = new(true);

    public RoomService(IRoomStore store, RoomRules rules, IRoomHost host, Func<long>? now = null)
    {
        _store = store;
        _rules = rules;
        _host = host;
        _now = now ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        _store.Listen((subject, message) => Loop.Ins.Perform(() => Deliver(subject, message)));
        _store.AvailabilityChanged += (available, why) => Loop.Ins.Perform(() => Availability(available, why));
    }

    /// <summary>Whether <paramref name="command"/> is a room request.</summary>
    public static bool Serves(string command) => command.StartsWith("room.", StringComparison.Ordinal);

    /// <summary>Serves one room request; <paramref name="reply"/> is called once, on the loop thread.</summary>
    public void Serve(Session session, string command, JsonElement request, Action<Result> reply)
    {
        if (command == "room.list")
        {
            Finish(_store.List(), rooms => reply(Answer(new JsonObject
            {
                ["rooms"] = new JsonArray(rooms.OrderBy(r => r.Id.Length).ThenBy(r => r.Id, StringComparer.Ordinal).Take(MaxListed)
                    .Select(r => (JsonNode)RoomView.Of(r, _now(), _rules.MoveMs)).ToArray()),
                ["total"] = rooms.Count,
            })), command, reply);
            return;
        }
        if (command is "room.create" or "room.join" && _members.GetValueOrDefault(session)?.Rooms.Count >= MaxRoomsPerConnection)
        {
            reply(Refuse(RoomError.NotNow($"you are in {MaxRoomsPerConnection} rooms already; leave one first")));
            return;
        }
        if (command == "room.create")
        {
            if (!DemoServer.TryText(request, "game", out var game)) { reply(Refuse(RoomError.Bad("room.create needs a text field \"game\""))); return; }
            var connection = ConnectionOf(session);
            var name = NameFor(session, request);
            Finish(_store.NewId(), id => Change(session, command, id, _ => _rules.Create(id, game, connection, name, _now()), reply), command, reply);
            return;
        }
        if (!DemoServer.TryText(request, "room", out var room)) { reply(Refuse(RoomError.Bad($"{command} needs a text field \"room\""))); return; }
        Func<Room?, long, RoomChange>? rule = command switch
        {
            "room.get" => (r, now) => _rules.Expire(r, now),
            "room.join" => JoinRule(session, request, room),
            "room.leave" => (r, now) => _rules.Leave(r, room, ConnectionOf(session), now),
            "room.move" => MoveRule(session, request, room),
            "room.rematch" => (r, now) => _rules.Rematch(r, room, ConnectionOf(session), now),
            "room.resume" => DemoServer.TryText(request, "token", out var token) ? (r, now) => _rules.Resume(r, room, token, ConnectionOf(session), now) : null,
            _ => null,
        };
        if (rule is null)
        {
            reply(Refuse(RoomError.Bad(command == "room.resume" ? "room.resume needs a text field \"token\"" : "unknown command: " + command)));
            return;
        }
        if (command == "room.get")
        {
            Change(session, command, room, r => r is null ? new RoomChange { Error = RoomError.Missing(room) } : rule(r, _now()), reply);
            return;
        }
        Change(session, command, room, r => rule(r, _now()), reply);
    }

    /// <summary>A session closed: its seats are held for the grace period, its watching ends.</summary>
    public void Dropped(Session session)
    {
        if (!_members.Remove(session, out var member)) return;
        foreach (var room in member.Rooms)
        {
            Forget(room);
            Change(null, "drop", room, r => _rules.Drop(r, member.Connection, _now()), null);
        }
    }

    /// <summary>Lets the changes under way (the seats of the sessions just closed) reach the store, 3 s at most, then lets go of it.</summary>
    public void Dispose()
    {
        _idle.Wait(TimeSpan.FromSeconds(3));
        Loop.Ins.Perform(_scheduler.Stop);
        _store.Dispose();
    }

    private void Begin()
    {
        if (Interlocked.Increment(ref _inflight) == 1) _idle.Reset();
    }

    private void End()
    {
        if (Interlocked.Decrement(ref _inflight) == 0) _idle.Set();
    }

    private Func<Room?, long, RoomChange> JoinRule(Session session, JsonElement request, string room)
    {
        var spectate = request.TryGetProperty("spectate", out var s) && s.ValueKind == JsonValueKind.True;
        var connection = ConnectionOf(session);
        var name = NameFor(session, request);
        return (r, now) => _rules.Join(r, room, connection, name, spectate, now);
    }

    private Func<Room?, long, RoomChange>? MoveRule(Session session, JsonElement request, string room)
    {
        if (!request.TryGetProperty("move", out var move)) return (_, _) => new RoomChange { Error = RoomError.Bad("room.move needs a field \"move\"") };
        int? seat = request.TryGetProperty("seat", out var s) && s.TryGetInt32(out var n) ? n : null;
        var copy = move.Clone();
        var connection = ConnectionOf(session);
        return (r, now) => _rules.Move(r, room, connection, seat, copy, now);
    }

    // Applies a rule through the store, which tells the members; back on the loop it answers and updates who of
    // this process is in the room. A drop or a wake-up (no session) is answered to nobody.
    private void Change(Session? session, string command, string room, Func<Room?, RoomChange> rule, Action<Result>? reply)
    {
        Begin();
        Finish(_store.Change(room, SubjectOf(room), rule, change => Message(room, change)), change =>
        {
            End();
            if (session is not null) Track(session, room, change.After);
            // A wake-up a little early (the loop's clock and the wall clock need not agree to the millisecond)
            // finds nothing run out and tells nobody: it waits again for what is still to come.
            else if (_localRooms.ContainsKey(room) && change.After is { } after) WakeAt(room, RoomRules.NextDeadline(after));
            if (reply is null) return;
            if (change.Error is { } error) reply(Refuse(error));
            else reply(Answer(Granted(change)));
        }, command, reply, End);
    }

    private JsonObject Granted(RoomChange change)
    {
        var answer = new JsonObject { ["room"] = change.After is { } after ? RoomView.Of(after, _now(), _rules.MoveMs) : null };
        if (change.Grant is { } grant)
        {
            answer["seat"] = grant.Seat;
            answer["token"] = grant.Token;
        }
        return answer;
    }

    // What members are told of a change: its events and the room's view, behind the room's next deadline.
    private byte[] Message(string room, RoomChange change)
    {
        var events = new JsonArray(change.Events.Select(e => (JsonNode)new JsonObject { ["event"] = e.Name, ["seat"] = e.Seat }).ToArray());
        var push = new JsonObject
        {
            ["room"] = room,
            ["events"] = events,
            ["view"] = change.After is { } after ? RoomView.Of(after, _now(), _rules.MoveMs) : null,
        };
        var deadline = change.After is { } a ? RoomRules.NextDeadline(a) : null;
        return RoomMessage.Pack(deadline, JsonSerializer.SerializeToUtf8Bytes(push));
    }

    private void Deliver(string subject, byte[] message)
    {
        if (!RoomMessage.TryUnpack(message, out var deadline, out var push))
        {
            Logger.Ins.Write(RoomLog.MessageUnreadable, subject);
            return;
        }
        _host.Relay(subject, push);
        var room = subject["room.".Length..];
        if (_localRooms.ContainsKey(room)) WakeAt(room, deadline);
    }

    // The members of this process hear it from here: the store that would carry the news is the one that went.
    private void Availability(bool available, string why)
    {
        if (available) Logger.Ins.Info("rooms: {0}", why);
        else Unavailable(new RoomStoreUnavailableException(why));
        foreach (var room in _localRooms.Keys)
        {
            var push = new JsonObject
            {
                ["room"] = room,
                ["events"] = new JsonArray(new JsonObject { ["event"] = available ? "available" : "unavailable" }),
                ["error"] = available ? null : "rooms are unavailable: " + why,
            };
            _host.Relay(SubjectOf(room), JsonSerializer.SerializeToUtf8Bytes(push));
        }
    }

    private void WakeAt(string room, long? deadline)
    {
        if (!_wakeups.TryGetValue(room, out var wake))
        {
            if (deadline is null) return;
            _wakeups[room] = wake = () => Change(null, "expire", room, r => _rules.Expire(r, _now()), null);
        }
        if (deadline is not { } at)
        {
            _scheduler.Stop(wake);
            return;
        }
        var delay = Math.Clamp(at - _now() + WakeSlackMs, 0, uint.MaxValue);
        _scheduler.Invoke(wake, (uint)delay);
    }

    // Keeps this process's picture of who is in which room (for drops and wake-ups) and the session's
    // subscription to the room's subject in step with the stored room.
    private void Track(Session session, string room, Room? after)
    {
        var member = _members.GetValueOrDefault(session);
        var connection = member?.Connection;
        var inside = after is not null && connection is not null && (after.SeatOf(connection) >= 0 || after.Spectators.Contains(connection));
        if (inside && member!.Rooms.Add(room))
        {
            _localRooms[room] = _localRooms.GetValueOrDefault(room) + 1;
            _host.Subscribe(session, SubjectOf(room));
        }
        else if (!inside && member is not null && member.Rooms.Remove(room))
        {
            Forget(room);
            _host.Unsubscribe(session, SubjectOf(room));
        }
        if (inside) WakeAt(room, RoomRules.NextDeadline(after!));
    }

    private void Forget(string room)
    {
        if (!_localRooms.TryGetValue(room, out var count)) return;
        if (count > 1)
        {
            _localRooms[room] = count - 1;
            return;
        }
        _localRooms.Remove(room);
        if (_wakeups.Remove(room, out var wake)) _scheduler.Stop(wake);
    }

    private string ConnectionOf(Session session)
    {
        if (!_members.TryGetValue(session, out var member))
            _members[session] = member = new Member($"{_process}-{++_lastConnection}");
        return member.Connection;
    }

    private string NameFor(Session session, JsonElement request)
    {
        var name = DemoServer.TryText(request, "name", out var given) && given.Trim().Length > 0 ? given.Trim() : _host.NameOf(session) ?? session.Name;
        return name.Length <= MaxName ? name : name[..MaxName];
    }

    // Runs `then` on the loop once `task` is done: at once when it already is (the memory store), else from
    // the store's thread through the loop's queue. A failure answers 503 and says why.
    private void Finish<T>(Task<T> task, Action<T> then, string command, Action<Result>? reply, Action? failed = null)
    {
        if (task.IsCompleted) Done(task, then, command, reply, failed);
        else task.ContinueWith(t => Loop.Ins.Perform(() => Done(t, then, command, reply, failed)), TaskScheduler.Default);
    }

    private void Done<T>(Task<T> task, Action<T> then, string command, Action<Result>? reply, Action? failed)
    {
        if (task.IsCompletedSuccessfully)
        {
            then(task.Result);
            return;
        }
        failed?.Invoke();
        var cause = task.Exception?.GetBaseException() ?? new TaskCanceledException();
        if (cause is RoomStoreUnavailableException) Unavailable(cause);
        else Logger.Ins.Exception(RoomLog.RequestFailed, cause, command);
        reply?.Invoke(Refuse(new RoomError(RoomError.Unavailable, cause is RoomStoreUnavailableException
            ? "rooms are unavailable: " + cause.Message
            : "the room request failed on the server: " + cause.Message)));
    }

    private void Unavailable(Exception cause)
    {
        if (_unavailable.TryPass(out var held))
            Logger.Ins.Write(RoomLog.StoreUnavailable, held > 0 ? $"{cause.Message} ({held} more since the last report)" : cause.Message);
    }

    private static Result Answer(JsonObject body) => new(0, JsonSerializer.SerializeToUtf8Bytes(body));

    private static Result Refuse(RoomError error) => new(error.Code, JsonSerializer.SerializeToUtf8Bytes(new { error = error.Message }));

    /// <summary>One session of this process that has been in a room: its connection id and its rooms.</summary>
    private sealed class Member(string connection)
    {
        public readonly string Connection = connection;
        public readonly HashSet<string> Rooms = new();
    }
}
