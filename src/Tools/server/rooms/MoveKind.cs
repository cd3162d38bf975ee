// What a move came to: refused, the next turn, a win or a draw.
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
