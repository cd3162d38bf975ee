// One room member of the rooms benchmark on a raw loopback socket: requests go out as frames, and one
// receive loop hands answers to their waiters and pushes, stamped on arrival, to the room.
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Pelmora.Bench.Rooms;

internal sealed class BenchMember : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly ConcurrentDictionary<ushort, TaskCompletionSource<(ushort, JsonElement)>> _waiting = new();
    private readonly SemaphoreSlim _sending = new(1, 1);
    private int _serial;

    /// <summary>Called on the receive loop with each push and the timestamp it arrived at.</summary>
    public Action<JsonElement, long>? OnPush;

    public async Task Connect(IPEndPoint server)
    {
        await _socket.ConnectAsync(server);
        _ = Receive();
    }

    /// <summary>Sends a request; its answer's error number and body.</summary>
    public async Task<(ushort err, JsonElement body)> Ask(string json)
    {
        var serial = (ushort)Interlocked.Increment(ref _serial);
        var waiter = new TaskCompletionSource<(ushort, JsonElement)>(TaskCreationOptions.RunContinuationsAsynchronously);
        _waiting[serial] = waiter;
        var body = Encoding.UTF8.GetBytes(json);
        var frame = new byte[body.Length + 6];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(body.Length + 4));
        frame[2] = 1;
        frame[3] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), serial);
        body.CopyTo(frame, 6);
        await _sending.WaitAsync();
        try { await _socket.SendAsync(frame, SocketFlags.None); }
        finally { _sending.Release(); }
        return await waiter.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    public async Task<JsonElement> Ok(string json)
    {
        var (err, body) = await Ask(json);
        if (err != 0) throw new InvalidOperationException($"{json} was refused with {err}: {body}");
        return body;
    }

    private async Task Receive()
    {
        var header = new byte[2];
        try
        {
            while (true)
            {
                await ReadExactly(header);
                var package = new byte[BinaryPrimitives.ReadUInt16LittleEndian(header)];
                await ReadExactly(package);
                var arrived = Stopwatch.GetTimestamp();
                // Every message here fits one slice: package[0] is 1, package[1] the pattern.
                if (package[1] == 0)
                {
                    OnPush?.Invoke(JsonDocument.Parse(package.AsMemory(2)).RootElement.Clone(), arrived);
                }
                else if (package[1] == 2)
                {
                    var serial = BinaryPrimitives.ReadUInt16LittleEndian(package.AsSpan(2));
                    var err = BinaryPrimitives.ReadUInt16LittleEndian(package.AsSpan(4));
                    var body = JsonDocument.Parse(package.AsMemory(6)).RootElement.Clone();
                    if (_waiting.TryRemove(serial, out var waiter)) waiter.TrySetResult((err, body));
                }
            }
        }
        catch (Exception e)
        {
            // A member that stops hearing would only show as a slow room: every waiter learns why instead.
            if (e is not (SocketException or ObjectDisposedException or IOException)) Console.Error.WriteLine($"bench rooms: a member's receive loop failed: {e}");
            foreach (var waiter in _waiting.Values) waiter.TrySetException(e);
        }
    }

    private async Task ReadExactly(byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await _socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None);
            if (n == 0) throw new IOException("the server closed the connection");
            read += n;
        }
    }

    public void Dispose() => _socket.Dispose();
}
