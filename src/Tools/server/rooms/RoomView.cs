// What members, spectators and the room list see of a room: no tokens, no connections, and every time as
// milliseconds left from the moment the view was made (the players' clocks need not agree with the server's).
using System.Text.Json.Nodes;

namespace Pelmora.Tools.Server.Rooms;

/// <summary>Builds the public JSON of a room.</summary>
public static class RoomView
{
    public static JsonObject Of(Room room, long now, long moveMs)
    {
        var seats = new JsonArray();
        foreach (var seat in room.Seats)
        {
            seats.Add(seat is null ? null : new JsonObject
            {
                ["name"] = seat.Name,
                ["away"] = seat.AwayUntil is not null,
                ["awayMs"] = seat.AwayUntil is { } until ? Math.Max(0, until - now) : 0,
                ["rematch"] = seat.WantsRematch,
            });
        }
        var playing = room.Status == RoomStatus.Playing;
        return new JsonObject
        {
            ["id"] = room.Id,
            ["game"] = room.Game,
            ["version"] = room.Version,
            ["status"] = room.Status.ToString().ToLowerInvariant(),
            ["seats"] = seats,
            ["spectators"] = room.Spectators.Count,
            ["turn"] = playing ? room.Turn : null,
            ["clockMs"] = playing ? (room.MoveDeadline is { } deadline ? Math.Max(0, deadline - now) : room.ClockLeftMs) : null,
            ["clockRuns"] = playing && room.MoveDeadline is not null,
            ["moveMs"] = moveMs,
            ["result"] = room.Result,
            ["winner"] = room.Winner,
            ["state"] = room.State.DeepClone(),
        };
    }
}
