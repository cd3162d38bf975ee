// Loopback ports for a server that goes away and comes back within one test.
using System.Net.Sockets;

namespace Host.Tests.ScriptNet;

public static class KeptPorts
{
    /// <summary>Starts a server through <paramref name="serve"/> on a port below the kernel's ephemeral range: while the
    /// server is down, no other socket of the machine is handed that port, so the server can listen there again.</summary>
    public static T Serve<T>(Func<int, T> serve)
    {
        var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
        var below = int.Parse(range[0]);
        for (var attempt = 0; ; attempt++)
        {
            // Another developer's server may hold one of these ports: try a few.
            try { return serve(Random.Shared.Next(below / 2, below)); }
            catch (SocketException) when (attempt < 20) { }
        }
    }
}
