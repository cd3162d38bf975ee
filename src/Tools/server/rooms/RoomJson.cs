// The stored form of a room, shared by both stores.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pelmora.Tools.Server.Rooms;

/// <summary>Reads and writes a room as JSON.</summary>
public static class RoomJson
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public static string Write(Room room) => JsonSerializer.Serialize(room, s_options);

    public static Room Read(string json) => JsonSerializer.Deserialize<Room>(json, s_options)
        ?? throw new JsonException("a stored room is null");
}
