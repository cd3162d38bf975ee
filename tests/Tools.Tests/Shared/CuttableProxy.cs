// A loopback TCP relay in front of a server whose connections a test can cut at once, as a lost network
// does, while it goes on accepting new ones.
using System.Net;
using System.Net.Sockets;

namespace Tools.Tests.Shared;

/// <summary>Relays every connection it accepts to <see cref="Target"/>; <see cref="Cut"/> resets the ones open now.</summary>
public sealed class CuttableProxy : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _open = new();
    private readonly CancellationTokenSource _stop = new();

    public CuttableProxy(IPEndPoint target)
    {
        Target = target;
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(16);
        EndPoint = (IPEndPoint)_listener.LocalEndPoint!;
        _ = Accept();
    }

    public IPEndPoint Target { get; }

    public IPEndPoint EndPoint { get; }

    /// <summary>Connections accepted so far.</summary>
    public int Accepted { get; private set; }

    /// <summary>While true, a new connection is closed as soon as it comes: the target seems gone.</summary>
    public volatile bool Refusing;

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            if (Refusing)
            {
                client.LingerState = new LingerOption(true, 0);
                client.Dispose();
                continue;
            }
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try { await server.ConnectAsync(Target, _stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                client.Dispose();
                server.Dispose();
                continue;
            }
            client.NoDelay = true;
            lock (_open)
            {
                _open.Add(client);
                _open.Add(server);
                Accepted++;
            }
            _ = Pump(client, server);
            _ = Pump(server, client);
        }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None);
                if (n == 0) break;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
            }
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Cut, or the other side went: the pair ends.
        }
    }

    /// <summary>Resets every connection open now, on both sides; later connections are relayed again.</summary>
    public void Cut()
    {
        List<Socket> open;
        lock (_open)
        {
            open = _open.ToList();
            _open.Clear();
        }
        foreach (var socket in open)
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        Cut();
    }
}
