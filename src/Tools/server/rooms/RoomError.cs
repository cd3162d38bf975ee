// A refused room request: the error number of the answer and a sentence for the player.
namespace Pelmora.Tools.Server.Rooms;

/// <summary>Why a room request was refused; <see cref="Code"/> is the answer's error number.</summary>
public sealed record RoomError(ushort Code, string Message)
{
    /// <summary>A malformed request or an illegal move.</summary>
    public const ushort BadRequest = DemoServer.BadRequest;
    /// <summary>Outside the requester's room or seat: another seat, a room it is not in, a token not its own.</summary>
    public const ushort Forbidden = 403;
    /// <summary>No room of that id (never made, or closed when its last member left).</summary>
    public const ushort NotFound = 404;
    /// <summary>Not now: a full room, not the requester's turn, a game not being played, leaving twice.</summary>
    public const ushort Conflict = 409;
    /// <summary>The room store cannot be reached; nothing was changed.</summary>
    public const ushort Unavailable = 503;

    public static RoomError Bad(string message) => new(BadRequest, message);
    public static RoomError Denied(string message) => new(Forbidden, message);
    public static RoomError Missing(string id) => new(NotFound, $"there is no room {id}");
    public static RoomError NotNow(string message) => new(Conflict, message);
}
