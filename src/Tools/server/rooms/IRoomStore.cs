// Where rooms live and how their messages reach every server process that has members of them. Two stores:
// MemoryRoomStore for one process, RedisRoomStore for processes that share rooms.
namespace Pelmora.Tools.Server.Rooms;

/// <summary>Keeps rooms and fans room messages out; a failure to reach the store is a <see cref="RoomStoreUnavailableException"/>.</summary>
public interface IRoomStore : IDisposable
{
    /// <summary>A room id no other room of the store has had.</summary>
    Task<string> NewId();

    /// <summary>Every open room.</summary>
    Task<IReadOnlyList<Room>> List();

    /// <summary>Reads the room (null when there is none), applies <paramref name="change"/> and, when it writes, stores what it
    /// leaves (deleting the room when it leaves none) and sends <paramref name="message"/> of it on <paramref name="subject"/>
    /// to every process's listener, this one's included, in one step; when another change came between, it runs again on
    /// the new room. Messages of one room therefore go out in the order of its changes.</summary>
    Task<RoomChange> Change(string id, string subject, Func<Room?, RoomChange> change, Func<RoomChange, byte[]> message);

    /// <summary>Receives the messages published on room subjects, from any thread; set once, before the first publish.</summary>
    void Listen(Action<string, byte[]> deliver);

    /// <summary>Told, from any thread, when the store can no longer be reached (false, with why) and when it can again (true).</summary>
    event Action<bool, string>? AvailabilityChanged;
}
