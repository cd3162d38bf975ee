// What a move came to: refused, the next turn, a win or a draw.

namespace Pelmora.Tools.Server.Rooms;

public enum MoveKind
{
    Refused,
    Next,
    Won,
    Draw,
}
