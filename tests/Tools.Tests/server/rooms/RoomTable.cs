// A room driven through the rules the way a store drives it (a change is kept when it has events), with a
// clock the test moves by hand.
using System.Text.Json;
using Pelmora.Tools.Server.Rooms;

namespace Tools.Tests.server.rooms;

public sealed class RoomTable
{
    public const string Id = "7";
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan Clock = TimeSpan.FromSeconds(20);

    public readonly RoomRules Rules = new([new FourInARow()], Grace, Clock);
    public Room? Room;
    public long Now = 1_000_000;
    public readonly Dictionary<string, string> Tokens = new();

    /// <summary>Ann made the room and sits in seat 0.</summary>
    public static RoomTable Waiting()
    {
        var table = new RoomTable();
        table.Keep(table.Rules.Create(Id, "four", "ann", "Player ann", table.Now), "ann");
        return table;
    }

    /// <summary>Ann (seat 0, on turn) against Bob (seat 1).</summary>
    public static RoomTable Playing()
    {
        var table = Waiting();
        table.Join("bob");
        return table;
    }

    public RoomChange Join(string who, bool spectate = false) => Keep(Rules.Join(Room, Id, who, "Player " + who, spectate, Now), who);

    public RoomChange Leave(string who) => Keep(Rules.Leave(Room, Id, who, Now));

    public RoomChange Move(string who, int column, int? seat = null) =>
        Keep(Rules.Move(Room, Id, who, seat, JsonDocument.Parse($"{{\"column\":{column}}}").RootElement.Clone(), Now));

    public RoomChange Drop(string who) => Keep(Rules.Drop(Room, who, Now));

    public RoomChange Resume(string token, string connection) => Keep(Rules.Resume(Room, Id, token, connection, Now));

    public RoomChange Rematch(string who) => Keep(Rules.Rematch(Room, Id, who, Now));

    public RoomChange Expire() => Keep(Rules.Expire(Room, Now));

    /// <summary>Plays columns in turn from seat 0: ann, bob, ann, ...</summary>
    public void Play(params int[] columns)
    {
        foreach (var column in columns)
        {
            var change = Move(Room!.Turn == 0 ? Room.Seats[0]!.Connection : Room.Seats[1]!.Connection, column);
            Assert.Null(change.Error);
        }
    }

    public static string[] Names(RoomChange change) => change.Events.Select(e => e.Name).ToArray();

    private RoomChange Keep(RoomChange change, string? who = null)
    {
        // As a store does: the room is read again from its stored form at every change.
        if (change.Writes) Room = change.After is null ? null : RoomJson.Read(RoomJson.Write(change.After));
        if (who is not null && change.Grant is { } grant) Tokens[who] = grant.Token;
        return change;
    }
}
