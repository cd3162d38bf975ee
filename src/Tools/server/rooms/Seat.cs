
namespace Pelmora.Tools.Server.Rooms;

/// <summary>A taken seat.</summary>
public sealed class Seat
{
    public string Name { get; set; } = "";
    /// <summary>The secret its player names to take the seat back from a new connection.</summary>
    public string Token { get; set; } = "";
    /// <summary>The connection playing it; kept while the seat is away so a late close of it is recognised.</summary>
    public string Connection { get; set; } = "";
    /// <summary>Unix ms at which an away seat is freed; null while its player is connected.</summary>
    public long? AwayUntil { get; set; }
    public bool WantsRematch { get; set; }
}
