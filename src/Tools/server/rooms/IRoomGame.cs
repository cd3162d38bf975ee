// The rules of one turn-based game played in rooms. The room keeps seats, turns and clocks; the game keeps
// its board in the room's state and says whether a move is legal and how it ends.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pelmora.Tools.Server.Rooms;

/// <summary>A turn-based game for rooms: its seats, its clock per move and its moves.</summary>
public interface IRoomGame
{
    /// <summary>The name clients create rooms with.</summary>
    string Name { get; }

    /// <summary>Players a game needs; it starts when every seat is taken.</summary>
    int Seats { get; }

    /// <summary>The state of a game about to start.</summary>
    JsonObject NewState();

    /// <summary>Plays <paramref name="move"/> for <paramref name="seat"/> on <paramref name="state"/>, which it changes only when the move is legal.</summary>
    MoveOutcome Play(JsonObject state, int seat, JsonElement move);
}

/// <summary>What a move did: refused (with the reason), passed the turn on, or ended the game.</summary>
public readonly record struct MoveOutcome(MoveKind Kind, string? Refusal = null, int? Winner = null)
{
    public static MoveOutcome Refused(string why) => new(MoveKind.Refused, why);
    public static readonly MoveOutcome Next = new(MoveKind.Next);
    public static MoveOutcome Won(int seat) => new(MoveKind.Won, Winner: seat);
    public static readonly MoveOutcome Draw = new(MoveKind.Draw);
}

public enum MoveKind
{
    Refused,
    Next,
    Won,
    Draw,
}
