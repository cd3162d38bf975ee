// How a server keeps its rooms: the store (memory unless a Redis address is given), the games it offers, the
// grace period of a dropped seat and the clock of a move.
namespace Pelmora.Tools.Server.Rooms;

/// <summary>The room options of a server; the defaults are what `server` runs with when told nothing.</summary>
public sealed record RoomSettings
{
    /// <summary>The time a player has for each move.</summary>
    public static readonly TimeSpan DefaultMoveClock = TimeSpan.FromSeconds(30);

    public TimeSpan Grace { get; init; } = RoomRules.DefaultGrace;

    public TimeSpan MoveClock { get; init; } = DefaultMoveClock;

    /// <summary>Makes the store; by default rooms live in this process's memory.</summary>
    public Func<IRoomStore> Store { get; init; } = () => new MemoryRoomStore();

    public RoomService Open(IRoomHost host) =>
        new(Store(), new RoomRules([new FourInARow()], Grace, MoveClock), host);
}
