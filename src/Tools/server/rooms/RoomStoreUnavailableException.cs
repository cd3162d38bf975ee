namespace Pelmora.Tools.Server.Rooms;

/// <summary>The store cannot be reached (the message says which and why); the request changed nothing.</summary>
public sealed class RoomStoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
