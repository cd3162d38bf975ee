// The outcome of one rule applied to a room: the room to store (or none, to close it), what members are told,
// and what the requester is answered. A refused request may still change the room: a clock or a grace
// period that ran out is settled first, and stays settled.
namespace Pelmora.Tools.Server.Rooms;

/// <summary>A rule's outcome; it is stored and told when it has events, refused or not.</summary>
public sealed class RoomChange
{
    public RoomError? Error { get; init; }
    /// <summary>The room after the change; null when it closed (its last member left) or never was.</summary>
    public Room? After { get; init; }
    public IReadOnlyList<RoomEvent> Events { get; init; } = [];
    /// <summary>The requester's own seat and token, when it took or took back a seat.</summary>
    public SeatGrant? Grant { get; init; }

    public bool Writes => Events.Count > 0;
}
