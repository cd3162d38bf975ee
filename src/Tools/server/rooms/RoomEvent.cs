namespace Pelmora.Tools.Server.Rooms;

/// <summary>One thing members are told: an event name and the seat it concerns, if any.</summary>
public readonly record struct RoomEvent(string Name, int? Seat = null);
