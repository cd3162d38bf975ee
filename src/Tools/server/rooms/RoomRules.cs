// The rules of rooms, with the clock passed in: who may join, leave, move and take a seat back, and what a
// clock or a grace period that ran out does. Every rule first settles what ran out by `now`, so a store that
// missed a wake-up still plays by the rules at the next request. Pure: no store, no socket, no timer.
using System.Security.Cryptography;
using System.Text.Json;

namespace Pelmora.Tools.Server.Rooms;

/// <summary>Applies requests to rooms; one instance serves every room of a server.</summary>
public sealed class RoomRules
{
    /// <summary>How long a dropped player's seat is kept when nothing else is said.</summary>
    public static readonly TimeSpan DefaultGrace = TimeSpan.FromSeconds(30);

    /// <summary>Spectators one room takes: every change carries the room, so its size is bounded.</summary>
    public const int MaxSpectators = 32;

    /// <summary>
    /// Keyed by each game's Name, compared exactly as written. Move and Start index it with the
    /// room's stored Game and throw if this instance lacks that game; Create alone checks first and
    /// refuses.
    /// </summary>
    private readonly IReadOnlyDictionary<string, IRoomGame> _games;
    private readonly long _graceMs;
    private readonly long _moveMs;

    /// <summary>
    /// Both spans are cut to whole milliseconds, the unit of the `now` that the rules are given.
    /// Two games of the same Name throw here.
    /// </summary>
    public RoomRules(IEnumerable<IRoomGame> games, TimeSpan grace, TimeSpan moveClock)
    {
        _games = games.ToDictionary(g => g.Name);
        _graceMs = (long)grace.TotalMilliseconds;
        _moveMs = (long)moveClock.TotalMilliseconds;
    }

    public long MoveMs => _moveMs;

    /// <summary>
    /// Builds the room with all its seats empty and puts the creator in seat 0 through Sit, so the
    /// answer carries a grant. "created" and "joined" go out as one change, which takes Version
    /// from 0 to 1.
    /// </summary>
    public RoomChange Create(string id, string game, string connection, string name, long now)
    {
        if (!_games.TryGetValue(game, out var rules))
            return new RoomChange { Error = RoomError.Bad($"there is no game \"{game}\"; games: {string.Join(", ", _games.Keys)}") };
        var room = new Room { Id = id, Game = game, Seats = new Seat?[rules.Seats], State = rules.NewState() };
        var change = new Changing(room, now);
        change.Tell("created");
        return Sit(change, connection, name);
    }

    /// <summary>
    /// Settling comes first, so a seat whose grace ran out by `now` is already free for this very
    /// request. Someone seated is refused even when asking only to watch.
    /// </summary>
    public RoomChange Join(Room? room, string id, string connection, string name, bool spectate, long now)
    {
        if (Open(room, id, now) is not { } change) return Missing(id);
        var r = change.Room;
        var seat = r.SeatOf(connection);
        if (seat >= 0) return change.Refuse(RoomError.NotNow($"you already play seat {seat} in room {id}"));
        if (spectate)
        {
            if (r.Spectators.Contains(connection)) return change.Refuse(RoomError.NotNow($"you already watch room {id}"));
            if (r.Spectators.Count >= MaxSpectators) return change.Refuse(RoomError.NotNow($"room {id} has its {MaxSpectators} spectators already"));
            r.Spectators.Add(connection);
            change.Tell("watching");
            return change.Done();
        }
        // Sit takes the first empty seat without checking that there is one, so a full room has to
        // be refused here.
        if (Array.IndexOf(r.Seats, null) < 0) return change.Refuse(RoomError.NotNow($"room {id} is full: its {r.Seats.Length} seats are taken"));
        // A watcher who sits down stops being a spectator; for anyone else this removes nothing.
        r.Spectators.Remove(connection);
        return Sit(change, connection, name);
    }

    /// <summary>
    /// A player who leaves during a game forfeits it, through Free. When the last member goes, Done
    /// returns no room, which closes it.
    /// </summary>
    public RoomChange Leave(Room? room, string id, string connection, long now)
    {
        if (Open(room, id, now) is not { } change) return Missing(id);
        var r = change.Room;
        var seat = r.SeatOf(connection);
        if (seat >= 0)
        {
            Free(change, seat, "left");
            return change.Done();
        }
        if (!r.Spectators.Remove(connection)) return change.Refuse(RoomError.NotNow($"you are not in room {id}"));
        change.Tell("unwatched");
        return change.Done();
    }

    /// <summary>
    /// A move that comes at its deadline is too late: with a deadline of 10000 and `now` 10000,
    /// Settle ends the game as a timeout, and the move is refused because the game is over, while
    /// the timeout is still stored and told.
    /// </summary>
    public RoomChange Move(Room? room, string id, string connection, int? forSeat, JsonElement move, long now)
    {
        if (Open(room, id, now) is not { } change) return Missing(id);
        var r = change.Room;
        var seat = r.SeatOf(connection);
        if (seat < 0) return change.Refuse(RoomError.Denied($"you have no seat in room {id}"));
        // Naming a seat is optional; without one the move counts for the requester's own seat.
        if (forSeat is { } other && other != seat) return change.Refuse(RoomError.Denied($"seat {other} is not yours; you play seat {seat}"));
        if (r.Status != RoomStatus.Playing)
            return change.Refuse(RoomError.NotNow(r.Status == RoomStatus.Over ? $"the game in room {id} is over" : $"the game in room {id} has not begun: a seat is empty"));
        if (r.Turn != seat) return change.Refuse(RoomError.NotNow($"it is not your turn: seat {r.Turn} plays"));

        var outcome = _games[r.Game].Play(r.State, seat, move);
        switch (outcome.Kind)
        {
            case MoveKind.Refused:
                return change.Refuse(RoomError.Bad("illegal move: " + outcome.Refusal));
            case MoveKind.Won:
                // Told before End adds "over", so members hear of the last move before the result.
                change.Tell("moved", seat);
                End(change, "won", seat);
                break;
            case MoveKind.Draw:
                change.Tell("moved", seat);
                End(change, "draw", null);
                break;
            default:
                change.Tell("moved", seat);
                // The next index is taken without looking for empty seats: a game starts only with
                // all seats taken, and Free ends it as soon as one empties. With two seats, seat 1
                // passes to (1 + 1) % 2 = 0.
                GiveTurn(change, (seat + 1) % r.Seats.Length, _moveMs);
                break;
        }
        return change.Done();
    }

    public RoomChange Rematch(Room? room, string id, string connection, long now)
    {
        if (Open(room, id, now) is not { } change) return Missing(id);
        var r = change.Room;
        var seat = r.SeatOf(connection);
        if (seat < 0) return change.Refuse(RoomError.Denied($"you have no seat in room {id}"));
        if (r.Status != RoomStatus.Over) return change.Refuse(RoomError.NotNow($"the game in room {id} is not over"));
        // An empty seat can't ask for a rematch, and the check for all wishes below reads every
        // seat as taken.
        if (Array.IndexOf(r.Seats, null) is var empty and >= 0) return change.Refuse(RoomError.NotNow($"seat {empty} of room {id} is empty: waiting for a player"));
        r.Seats[seat]!.WantsRematch = true;
        change.Tell("rematch", seat);
        if (r.Seats.All(s => s!.WantsRematch)) Start(change);
        return change.Done();
    }

    /// <summary>A new connection takes back the seat <paramref name="token"/> names, within its grace period.</summary>
    public RoomChange Resume(Room? room, string id, string token, string connection, long now)
    {
        // Settling first enforces the grace period: a seat that ran out is emptied here, its token
        // with it, so the search below no longer finds it.
        if (Open(room, id, now) is not { } change) return Missing(id);
        var r = change.Room;
        // Compares in a time that doesn't depend on where the tokens differ; tokens of unequal
        // length simply don't match.
        var seat = Array.FindIndex(r.Seats, s => s is not null && CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(s.Token), System.Text.Encoding.UTF8.GetBytes(token)));
        if (seat < 0) return change.Refuse(RoomError.Denied($"no seat of room {id} is held for you: it was freed, or the token is not its"));
        var taken = r.Seats[seat]!;
        var wasAway = taken.AwayUntil is not null;
        // The former connection no longer finds this seat, so when its own Drop comes later it
        // can't mark the returned player away.
        taken.Connection = connection;
        taken.AwayUntil = null;
        r.Spectators.Remove(connection);
        // The clock goes on with what Drop saved: a deadline of 50000 dropped at 42000 leaves
        // 8000, and a return at 60000 sets 68000. A seat that wasn't away still has its deadline
        // and gains no time by reconnecting.
        if (r.Status == RoomStatus.Playing && r.Turn == seat && r.MoveDeadline is null) r.MoveDeadline = now + r.ClockLeftMs;
        change.Tell(wasAway ? "back" : "reconnected", seat);
        return change.Done(new SeatGrant(seat, taken.Token));
    }

    /// <summary>A connection closed: its seats wait for it for the grace period (their clock stands), its watching ends.</summary>
    public RoomChange Drop(Room? room, string connection, long now)
    {
        if (room is null) return new RoomChange();
        var change = Settle(room, now);
        var r = change.Room;
        var seat = r.SeatOf(connection);
        // A seat already away keeps its first AwayUntil, so a repeated drop doesn't lengthen the
        // grace.
        if (seat >= 0 && r.Seats[seat]!.AwayUntil is null)
        {
            r.Seats[seat]!.AwayUntil = now + _graceMs;
            // Only the seat on turn has a clock to stop. If another seat drops, the running clock
            // goes on, and GiveTurn holds the away seat's clock once its turn comes.
            if (r.Status == RoomStatus.Playing && r.Turn == seat && r.MoveDeadline is { } deadline)
            {
                r.ClockLeftMs = Math.Max(0, deadline - now);
                r.MoveDeadline = null;
            }
            change.Tell("away", seat);
        }
        if (r.Spectators.Remove(connection)) change.Tell("unwatched");
        return change.Done();
    }

    /// <summary>Settles the clocks and grace periods that ran out by <paramref name="now"/>.</summary>
    public RoomChange Expire(Room? room, long now) => room is null ? new RoomChange() : Settle(room, now).Done();

    /// <summary>The next time something runs out in <paramref name="room"/>: a move clock or an away seat's grace.</summary>
    public static long? NextDeadline(Room room)
    {
        // The earliest time wins: a move clock at 60000 and a seat away until 45000 give 45000.
        // Null means that nothing is waiting to run out.
        var next = room.Status == RoomStatus.Playing ? room.MoveDeadline : null;
        foreach (var seat in room.Seats)
            if (seat?.AwayUntil is { } until && (next is null || until < next)) next = until;
        return next;
    }

    private static RoomChange Missing(string id) => new() { Error = RoomError.Missing(id) };

    private Changing? Open(Room? room, string id, long now) => room is null ? null : Settle(room, now);

    /// <summary>
    /// The move clock is settled before the seats. After a timeout the game is over, so a seat
    /// freed in the same pass just empties and doesn't replace the result with a forfeit. A time
    /// equal to `now` counts as run out.
    /// </summary>
    private Changing Settle(Room room, long now)
    {
        var change = new Changing(room, now);
        if (room.Status == RoomStatus.Playing && room.MoveDeadline is { } deadline && deadline <= now)
        {
            var late = room.Turn;
            change.Tell("timeout", late);
            End(change, "timeout", Opponent(room, late));
        }
        for (var seat = 0; seat < room.Seats.Length; seat++)
            if (room.Seats[seat]?.AwayUntil is { } until && until <= now) Free(change, seat, "freed");
        return change;
    }

    /// <summary>
    /// Needs an empty seat, which the callers ensure. The seat keeps the new token and the grant
    /// hands it to the requester, who needs it for Resume. Filling the last seat starts a game,
    /// also after one that ended with a player gone, with no rematch asked.
    /// </summary>
    private RoomChange Sit(Changing change, string connection, string name)
    {
        var r = change.Room;
        var seat = Array.IndexOf(r.Seats, null);
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        r.Seats[seat] = new Seat { Name = name, Token = token, Connection = connection };
        change.Tell("joined", seat);
        if (r.Status != RoomStatus.Playing && Array.IndexOf(r.Seats, null) < 0) Start(change);
        return change.Done(new SeatGrant(seat, token));
    }

    private void Free(Changing change, int seat, string why)
    {
        var r = change.Room;
        r.Seats[seat] = null;
        change.Tell(why, seat);
        if (r.Status == RoomStatus.Playing) End(change, "forfeit", Opponent(r, seat));
    }

    /// <summary>
    /// Every seat must be taken, since the loop below reads each one.
    /// </summary>
    private void Start(Changing change)
    {
        var r = change.Room;
        r.Status = RoomStatus.Playing;
        r.State = _games[r.Game].NewState();
        r.Result = null;
        r.Winner = null;
        foreach (var seat in r.Seats) seat!.WantsRematch = false;
        // Games is read before it is raised, so with two seats the first game opens with seat 0,
        // the second with seat 1 and the third with seat 0 again.
        var first = r.Games % r.Seats.Length;
        r.Games++;
        change.Tell("started", first);
        GiveTurn(change, first, _moveMs);
    }

    // An away seat's clock stands until its player is back.
    private static void GiveTurn(Changing change, int seat, long clockMs)
    {
        var r = change.Room;
        r.Turn = seat;
        // Stored even when the clock can't start yet: Resume counts from this value when the away
        // player returns.
        r.ClockLeftMs = clockMs;
        r.MoveDeadline = r.Seats[seat]?.AwayUntil is null ? change.Now + clockMs : null;
    }

    /// <summary>
    /// A null winner means a draw, or that no other seat was taken. Clearing the deadline and the
    /// old rematch wishes leaves nothing of this game to run out or to count towards the next.
    /// </summary>
    private static void End(Changing change, string result, int? winner)
    {
        var r = change.Room;
        r.Status = RoomStatus.Over;
        r.Result = result;
        r.Winner = winner;
        r.MoveDeadline = null;
        foreach (var seat in r.Seats) if (seat is not null) seat.WantsRematch = false;
        change.Tell("over", winner);
    }

    /// <summary>
    /// Searches upwards from the seat and wraps round: with three seats and seat 2 losing, it tries
    /// 0, then 1. An away seat still counts as taken and can win.
    /// </summary>
    private static int? Opponent(Room room, int seat)
    {
        for (var i = 1; i < room.Seats.Length; i++)
        {
            var other = (seat + i) % room.Seats.Length;
            if (room.Seats[other] is not null) return other;
        }
        return null;
    }

    /// <summary>A room being changed by one rule, with the events gathered on the way.</summary>
    private sealed class Changing(Room room, long now)
    {
        private readonly List<RoomEvent> _events = new();
        /// <summary>
        /// The very object passed in is changed, not a copy, so a rule should refuse before its own
        /// first change: Refuse hands back the room as it stands.
        /// </summary>
        public Room Room { get; } = room;
        public long Now { get; } = now;

        public void Tell(string name, int? seat = null) => _events.Add(new RoomEvent(name, seat));

        /// <summary>
        /// Ends a rule, as Refuse does; only one of them may be called, and once, because each call
        /// with events raises Version.
        /// </summary>
        public RoomChange Done(SeatGrant? grant = null) => new() { After = Closed ? null : Stamped(), Events = _events, Grant = grant };

        public RoomChange Refuse(RoomError error) => new() { Error = error, After = Closed ? null : Stamped(), Events = _events };

        /// <summary>
        /// A lone spectator or an away seat keeps the room open.
        /// </summary>
        private bool Closed => Room.IsEmpty;

        private Room Stamped()
        {
            // One step per change, however many events it has: a settled timeout tells "timeout"
            // and "over" but takes Version from 7 to 8. Without events the number stays.
            if (_events.Count > 0) Room.Version++;
            return Room;
        }
    }
}
