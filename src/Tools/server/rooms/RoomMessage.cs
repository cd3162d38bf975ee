// A room message between server processes: the push members get, behind the room's next deadline, so every
// process with members of the room can wake up for it even when the one that changed the room is gone.
using System.Buffers.Binary;

namespace Pelmora.Tools.Server.Rooms;

/// <summary>Packs and unpacks a push with the unix ms of its room's next deadline (none: -1).</summary>
public static class RoomMessage
{
    public static byte[] Pack(long? deadline, byte[] push)
    {
        var message = new byte[8 + push.Length];
        BinaryPrimitives.WriteInt64LittleEndian(message, deadline ?? -1);
        push.CopyTo(message, 8);
        return message;
    }

    public static bool TryUnpack(byte[] message, out long? deadline, out byte[] push)
    {
        deadline = null;
        push = [];
        if (message.Length < 8) return false;
        var value = BinaryPrimitives.ReadInt64LittleEndian(message);
        deadline = value < 0 ? null : value;
        push = message[8..];
        return true;
    }
}
