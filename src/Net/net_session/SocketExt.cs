// Creates TCP sockets with the options the protocol needs.
using System.Net.Sockets;

namespace ioframework;

/// <summary>Socket creation helpers.</summary>
public static class SocketExt
{
    /// <summary>A TCP stream socket with no-delay on (small frames leave at once) and lingering off.</summary>
    public static Socket CreateTcpSocket(AddressFamily addressFamily) =>
        new(addressFamily, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            LingerState = new LingerOption(false, 0),
        };
}
