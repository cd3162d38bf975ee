
namespace Pelmora.Tools.Server.Rooms;

/// <summary>What a move did: refused (with the reason), passed the turn on, or ended the game.</summary>
public readonly record struct MoveOutcome(MoveKind Kind, string? Refusal = null, int? Winner = null)
{
    public static MoveOutcome Refused(string why) => new(MoveKind.Refused, why);
    public static readonly MoveOutcome Next = new(MoveKind.Next);
    public static MoveOutcome Won(int seat) => new(MoveKind.Won, Winner: seat);
    public static readonly MoveOutcome Draw = new(MoveKind.Draw);
}
