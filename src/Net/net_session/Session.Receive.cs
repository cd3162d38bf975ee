// Session: receiving. One read is outstanding at a time; its completion frames the bytes on the I/O thread,
// and a loop job drains the packages and dispatches each message before the next read is posted.
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace ioframework;

public sealed partial class Session
{
    private readonly SocketAsyncEventArgs _receiveAsyncEventArgs;
    private CircularBuffer? _receiveBuffer;
    private Extractor? _extractor;
    private readonly IJob _drain;
    private long _lastResponseTime;
    private bool _warnedShortMessage;
    private bool _receivePaused;

    internal bool ReceivePaused => _receivePaused;

    /// <summary>True once a whole message of any kind (a ping included) has arrived.</summary>
    public bool HasReceived { get; private set; }

    // What the end of the connection found, for the owner's report of the close: the bytes of a frame or message
    // begun and never finished, and the socket's error when the read failed.
    internal int UnfinishedAtClose { get; private set; }
    internal SocketError ReadErrorAtClose { get; private set; }

    /// <summary>Milliseconds since the last message of any kind (since construction before the first).</summary>
    public long ElapsedSinceLastResponse => _watch.ElapsedMilliseconds - _lastResponseTime;

    private void ReceiveNext()
    {
        if (IsClosed) return;
        var buffer = _receiveBuffer;
        var socket = UnderlineSocket;
        if (buffer == null || socket == null) return;
        // Compacted only now, when every package of the last receive has been dispatched: packages are read
        // where they lie in the buffer.
        if (buffer.Overload) buffer.Arrange();
        try
        {
            _receiveAsyncEventArgs.SetBuffer(buffer.Buffer, buffer.Tail, buffer.WritableSize);
            _receiveAsyncEventArgs.UserToken = buffer;
            if (!socket.ReceiveAsync(_receiveAsyncEventArgs)) ProcessReceive(_receiveAsyncEventArgs);
        }
        catch (ObjectDisposedException)
        {
            // Closed meanwhile on another thread: the close has already been reported.
        }
        catch (Exception e)
        {
            Logger.Ins.Exception(NetEvents.ReceiveThrew, e);
            Close(SessionCloseReason.ReadError);
        }
    }

    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs e)
    {
        // I/O thread: nothing may escape, or it would end the process.
        try
        {
            if (e.SocketError != SocketError.Success)
            {
                EndOfConnection(e.SocketError);
                Close(SessionCloseReason.ReadError);
                return;
            }
            ProcessReceive(e);
        }
        catch (Exception ex)
        {
            Logger.Ins.Exception(NetEvents.ReceiveThrew, ex);
            Close(SessionCloseReason.ReadError);
        }
    }

    private void ProcessReceive(SocketAsyncEventArgs e)
    {
        if (IsClosed) return;
        if (e.SocketError != SocketError.Success)
        {
            EndOfConnection(e.SocketError);
            Close(SessionCloseReason.ReadError);
            return;
        }
        if (e.BytesTransferred == 0)
        {
            EndOfConnection(SocketError.Success);
            Close(SessionCloseReason.ClosedByRemotePeer);
            return;
        }
        var buffer = _receiveBuffer;
        var extractor = _extractor;
        if (buffer == null || extractor == null) return;
        buffer.MoveByWrite(e.BytesTransferred);
        Monitor.Ins.AddReceived(e.BytesTransferred);
        ushort count = 0;
        if (extractor.Process(buffer, ref count) == PackerError.Failed)
        {
            Close(SessionCloseReason.PackError);
            return;
        }
        Loop.Ins.Enqueue(_drain);
    }

    // I/O thread, before the close. One read runs at a time and the next starts only once the loop has dispatched
    // every whole package, so what the buffer and the joiner hold now is a frame or a message begun and not finished.
    private void EndOfConnection(SocketError error)
    {
        ReadErrorAtClose = error;
        UnfinishedAtClose = (_receiveBuffer?.ReadableSize ?? 0) + (_extractor?.UnfinishedBytes ?? 0) + _slices.Message.Length;
    }

    private void Drain()
    {
        _draining = true;
        try
        {
            while (_extractor is { } extractor && extractor.Packages.Count > 0) Dispatch();
        }
        catch (Exception e)
        {
            Logger.Ins.Exception(NetEvents.PackageFailed, e);
            Close(SessionCloseReason.ReadError);
        }
        finally
        {
            _draining = false;
        }
        // The answers to this receive's requests go together, and before the next read is posted: the peer
        // waits for them, not for the read.
        Flush();
        // Back-pressure: a peer that does not take in its answers is not read from until it has.
        if (_sendBacklog > _sendBacklogLimit) _receivePaused = true;
        else ReceiveNext();
    }

    private void Dispatch()
    {
        var package = _extractor!.Packages.Dequeue();
        try
        {
            Dispatch(package.Span);
        }
        finally
        {
            Extractor.Recycle(package);
        }
    }

    // The message's bytes are the session's (a view of the receive buffer or of the joined slices): what a
    // dispatcher is given is copied out of them.
    private bool DispatchMessage(ReadOnlySpan<byte> span)
    {
        _lastResponseTime = _watch.ElapsedMilliseconds;
        HasReceived = true;
        if (span.Length < FixedFieldsSize(span))
        {
            // The peer's fault, not ours: one line without a stack trace, and the rest of its messages still count.
            if (!_warnedShortMessage) Logger.Ins.Write(NetEvents.MessageTooShort, Name, span.Length, span.Length > 0 ? (Pattern)span[0] : "(none)");
            _warnedShortMessage = true;
            return false;
        }
        switch ((Pattern)span[0])
        {
            case Pattern.Push:
                _dispatcher.OnPush(this, span[1..].ToArray());
                return true;
            case Pattern.Request:
            {
                var serial = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(1, SerialSize));
                var payload = span[(PatternSize + SerialSize)..].ToArray();
                _dispatcher.OnRequest(this, payload, r =>
                {
                    Response(r.Err, serial, r.Data);
                    r.Callback?.Invoke(r.CallbackData);
                });
                return true;
            }
            case Pattern.Response:
            {
                var serial = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(1, SerialSize));
                var err = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(3, ErrorNoSize));
                OnResponse(serial, err, span[(PatternSize + SerialSize + ErrorNoSize)..].ToArray());
                return true;
            }
            case Pattern.Ping:
                Pong(span[1]);
                return true;
            case Pattern.Pong:
                OnPong(span[1]);
                return true;
            case Pattern.Sub:
                (_dispatcher as ISubscriptionDispatcher)?.OnSub(this, Encoding.ASCII.GetString(span[1..]));
                return true;
            case Pattern.Unsub:
                (_dispatcher as ISubscriptionDispatcher)?.OnUnsub(this, Encoding.ASCII.GetString(span[1..]));
                return true;
            default:
                return false;
        }
    }
}
