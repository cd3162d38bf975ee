// The rules of one turn-based game played in rooms. The room keeps seats, turns and clocks; the game keeps
// its board in the room's state and says whether a move is legal and how it ends.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pelmora.Tools.Server.Rooms;

public enum MoveKind
{
    Refused,
    Next,
    Won,
    Draw,
}
