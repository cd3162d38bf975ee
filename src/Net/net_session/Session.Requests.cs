// Session: the request pool. Each request takes the next 16-bit serial and waits in the pool for its response;
// the peer's requests are answered with a Response carrying the handler's error number.
using System.Buffers.Binary;
using System.Text;

namespace ioframework;

public sealed partial class Session
{
    private readonly Dictionary<ushort, Action<Result>?> _requests = new();
    private ushort _serialSeed;

    // Exposed for tests that drive the serial counter to its wrap-around.
    internal ushort SerialSeed { set => _serialSeed = value; }
    internal int PendingRequests => _requests.Count;

    /// <summary>Sends a request; <paramref name="cb"/> receives exactly one <see cref="Result"/>: the response, a local error, or SessionClosed when the session closes first.</summary>
    public void Request(byte[]? data, Action<Result>? cb)
    {
        if (data == null || data.Length == 0)
        {
            cb?.Invoke(NetError.RequestDataIsEmpty);
            return;
        }
        if (data.Length + PatternSize + SerialSize > MaxMessageSize)
        {
            // Refused before a serial is taken: nothing goes on the wire and nothing waits in the pool.
            WarnTooLarge(data.Length + PatternSize + SerialSize);
            cb?.Invoke(NetError.Write);
            return;
        }
        var serial = ++_serialSeed;
        if (_requests.ContainsKey(serial))
        {
            cb?.Invoke(NetError.SerialConflict);
            return;
        }
        _requests[serial] = cb;
        Span<byte> head = stackalloc byte[PatternSize + SerialSize];
        head[0] = (byte)Pattern.Request;
        BinaryPrimitives.WriteUInt16LittleEndian(head[1..], serial);
        Send(head, data, SendCompletion.ForRequest(serial));
    }

    private void OnResponse(ushort serial, ushort err, byte[] data)
    {
        if (_requests.Remove(serial, out var cb))
        {
            cb?.Invoke(new Result(err, data));
            return;
        }
        Logger.Ins.Write(NetEvents.UnknownResponse, serial);
    }

    // No response can arrive any more: every waiting request learns that, before the close is reported,
    // instead of waiting for ever.
    private void FailPendingRequests()
    {
        if (_requests.Count == 0) return;
        var pending = _requests.Values.ToList();
        _requests.Clear();
        foreach (var cb in pending)
        {
            try
            {
                cb?.Invoke(NetError.SessionClosed);
            }
            catch (Exception e)
            {
                Logger.Ins.Exception(NetEvents.PendingRequestCallbackFailed, e);
            }
        }
    }

    private void Response(ushort en, ushort serial, byte[]? data)
    {
        var length = data?.Length ?? 0;
        if (PatternSize + SerialSize + ErrorNoSize + length > MaxMessageSize)
        {
            // Dropped, the peer would wait for an answer that never comes; it learns instead that this one could not be sent.
            WarnTooLarge(PatternSize + SerialSize + ErrorNoSize + length);
            en = (ushort)NetError.Write;
            data = Encoding.UTF8.GetBytes($"the answer of {length} bytes is larger than the {MaxMessageSize - PatternSize - SerialSize - ErrorNoSize} bytes a response can carry");
        }
        Span<byte> head = stackalloc byte[PatternSize + SerialSize + ErrorNoSize];
        head[0] = (byte)Pattern.Response;
        BinaryPrimitives.WriteUInt16LittleEndian(head[1..], serial);
        BinaryPrimitives.WriteUInt16LittleEndian(head[3..], en);
        Send(head, data, SendCompletion.None);
    }
}
