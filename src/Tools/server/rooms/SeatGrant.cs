namespace Pelmora.Tools.Server.Rooms;

/// <summary>A seat handed to the requester: its number and the token that takes it back after a drop.</summary>
public sealed record SeatGrant(int Seat, string Token);
