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

    public Task<RoomChange> Change(string id, Func<Room?, RoomChange> change)
    {
        var outcome = change(_rooms.TryGetValue(id, out var json) ? RoomJson.Read(json) : null);
        if (outcome.Writes)
        {
            if (outcome.After is { } after) _rooms[id] = RoomJson.Write(after);
            else _rooms.Remove(id);
        }
        return Task.FromResult(outcome);
    }

    public Task Publish(string subject, byte[] message)
    {
        _deliver(subject, message);
        return Task.CompletedTask;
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
