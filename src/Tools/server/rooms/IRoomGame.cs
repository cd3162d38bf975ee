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
