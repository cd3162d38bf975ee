// A player on a raw loopback socket: asks room requests and reads the room pushes that come between the
// answers. Every read is bounded by the socket's receive timeout.
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Net.Tests.net_session;

namespace Tools.Tests.server.rooms;

public sealed class RoomPeer : IDisposable
{
    private readonly Socket _socket;
    private readonly Queue<JsonElement> _pushes = new();
    private ushort _serial;

    public RoomPeer(IPEndPoint server, int timeoutMs = Loopback.Timeout)
    {
        _socket = new Socket(server.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = timeoutMs, NoDelay = true };
        _socket.Connect(server);
    }

    public string? Token { get; set; }

    /// <summary>Sends a JSON request and returns its answer's error number and body; pushes on the way are kept.</summary>
    public (ushort err, JsonElement body) Ask(string json)
    {
        var serial = ++_serial;
        var request = new byte[] { 0x01, (byte)serial, (byte)(serial >> 8) }.Concat(Encoding.UTF8.GetBytes(json)).ToArray();
        _socket.Send(Loopback.Frame(request));
        while (true)
        {
            var message = Loopback.ReadMessage(_socket);
            if (message[0] == 0x00)
            {
                _pushes.Enqueue(Parse(message[1..]));
                continue;
            }
            Assert.Equal(new byte[] { 0x02, (byte)serial, (byte)(serial >> 8) }, message[..3]);
            return ((ushort)(message[3] | message[4] << 8), Parse(message[5..]));
        }
    }

    /// <summary>The answer of a request that must succeed; a seat's token is kept for a resume.</summary>
    public JsonElement Ok(string json)
    {
        var (err, body) = Ask(json);
        Assert.True(err == 0, $"{json} was refused with {err}: {body}");
        if (body.TryGetProperty("token", out var token)) Token = token.GetString();
        return body;
    }

    /// <summary>Reads pushes until one carries the event <paramref name="name"/>; returns that push.</summary>
    public JsonElement PushWith(string name)
    {
        var passed = new List<string>();
        while (true)
        {
            JsonElement push;
            try
            {
                push = _pushes.Count > 0 ? _pushes.Dequeue() : Read();
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
            {
                throw new Xunit.Sdk.XunitException($"no push with the event \"{name}\" came; the pushes before: {string.Join(" ", passed)}");
            }
            if (push.TryGetProperty("events", out var events) && events.EnumerateArray().Any(e => e.GetProperty("event").GetString() == name)) return push;
            passed.Add(push.GetProperty("events").GetRawText());
        }
    }

    private JsonElement Read()
    {
        var message = Loopback.ReadMessage(_socket);
        Assert.Equal(0x00, message[0]);
        return Parse(message[1..]);
    }

    private static JsonElement Parse(byte[] json) => JsonDocument.Parse(json).RootElement.Clone();

    /// <summary>The connection ends without a word, as a lost network does.</summary>
    public void Drop()
    {
        _socket.LingerState = new LingerOption(true, 0);
        _socket.Close();
    }

    public void Dispose() => _socket.Dispose();
}
