// One room as the stores keep it: seats, spectators, whose turn and the clock, and the game's own state.
// It holds the seats' secrets (tokens, connections), so it never leaves the server as it is: RoomView is
// what members see.
using System.Text.Json.Nodes;

namespace Pelmora.Tools.Server.Rooms;

/// <summary>A room's whole stored state; plain data, serialised as JSON by the stores.</summary>
public sealed class Room
{
    public string Id { get; set; } = "";
    public string Game { get; set; } = "";
    /// <summary>Counts every change, so a member can drop a push older than one it already has.</summary>
    public long Version { get; set; }
    public RoomStatus Status { get; set; }
    public Seat?[] Seats { get; set; } = [];
    /// <summary>The connections watching without a seat.</summary>
    public List<string> Spectators { get; set; } = new();
    /// <summary>The seat whose move it is while a game is played.</summary>
    public int Turn { get; set; }
    /// <summary>Unix ms by which the seat on turn must move; null while that seat is away (its clock stands).</summary>
    public long? MoveDeadline { get; set; }
    /// <summary>What was left of the clock when the seat on turn went away.</summary>
    public long ClockLeftMs { get; set; }
    /// <summary>Games begun in this room: the first move passes from seat to seat with each.</summary>
    public int Games { get; set; }
    /// <summary>How the last game ended: null while one is played, else won, draw, timeout, forfeit.</summary>
    public string? Result { get; set; }
    public int? Winner { get; set; }
    /// <summary>The game's own state (a board, the last move); the game's rules alone read it.</summary>
    public JsonObject State { get; set; } = new();

    public int SeatOf(string connection) => Array.FindIndex(Seats, s => s is not null && s.Connection == connection);

    public bool IsEmpty => Spectators.Count == 0 && Seats.All(s => s is null);
}
