// Rooms of one server process, in memory. Used on the loop thread only, so changes need no lock and finish
// before the call returns; rooms are kept as their JSON, so a change works on a copy exactly as with Redis.
using System.Text.Json;

namespace Pelmora.Tools.Server.Rooms;

/// <summary>The in-process room store.</summary>
public sealed class MemoryRoomStore : IRoomStore
{
    private readonly Dictionary<string, string> _rooms = new();
    private Action<string, byte[]> _deliver = (_, _) => { };
    private long _lastId;

    public Task<string> NewId() => Task.FromResult((++_lastId).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public Task<IReadOnlyList<Room>> List() =>
        Task.FromResult<IReadOnlyList<Room>>(_rooms.Values.Select(RoomJson.Read).ToList());

    public Task<RoomChange> Change(string id, string subject, Func<Room?, RoomChange> change, Func<RoomChange, byte[]> message)
    {
        var outcome = change(_rooms.TryGetValue(id, out var json) ? RoomJson.Read(json) : null);
        if (outcome.Writes)
        {
            if (outcome.After is { } after) _rooms[id] = RoomJson.Write(after);
            else _rooms.Remove(id);
            _deliver(subject, message(outcome));
        }
        return Task.FromResult(outcome);
    }

    public void Listen(Action<string, byte[]> deliver) => _deliver = deliver;

    // Memory is always there.
    public event Action<bool, string>? AvailabilityChanged
    {
        add { }
        remove { }
    }

    public void Dispose() { }
}
