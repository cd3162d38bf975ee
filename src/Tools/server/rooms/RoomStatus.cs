
namespace Pelmora.Tools.Server.Rooms;

/// <summary>Where a room's game is: waiting for players, played, or ended (until a rematch or a new player).</summary>
public enum RoomStatus
{
    Waiting,
    Playing,
    Over,
}
