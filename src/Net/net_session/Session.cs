// One connected TCP socket speaking the framed protocol: requests with a serial pool, pushes, pings,
// subscriptions, and events reported to a dispatcher. Protocol work runs on the loop thread; receive
// completions frame bytes on the I/O thread and hand the packages over through a loop job; the packages are
// read where they lie in the receive buffer, which is written again only after they have been dispatched.
// What waits to be sent is bounded: past SendBacklogLimit bytes the session stops reading from its peer
// until the peer has taken in enough, and past four times that it closes, so a peer that never reads costs
// a bounded amount of memory.
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace ioframework;

/// <summary>A framed protocol session over one connected socket.</summary>
public sealed class Session
{
    /// <summary>The first byte of every message.</summary>
    public enum Pattern : byte
    {
        Push = 0,
        Request = 1,
        Response = 2,
        Ping = 3,
        Pong = 4,
        Sub = 5,
        Unsub = 6,
        Pub = 7,
    }

    /// <summary>A ping waiting for its pong.</summary>
    public readonly struct PingInfo
    {
        /// <summary>Stopwatch time when the ping was issued.</summary>
        public readonly long PingTime;
        /// <summary>Receives the round-trip time in ms; may be empty.</summary>
        public readonly Action<int>? Callback;

        public PingInfo(long pingTime, Action<int>? callback)
        {
            PingTime = pingTime;
            Callback = callback;
        }
    }

    public const ushort PackageMaxSize = 4096;
    /// <summary>The receive buffer's capacity. Four full frames: packages that lie whole in the buffer are read
    /// where they lie, and in a buffer of one frame's size a full frame (4098 bytes) never would.</summary>
    public const ushort ReceiveBufferSize = 16384;
    public const ushort HeaderSize = 2;
    public const byte PatternSize = 1;
    public const byte SerialSize = 2;
    public const byte ErrorNoSize = 2;

    /// <summary>The largest chunk one slice carries: a package less its remaining-slice count byte.</summary>
    public const int MaxChunk = PackageMaxSize - 1;

    /// <summary>The remaining-slice count is one byte, so no message can span more slices than this.</summary>
    public const int MaxSlices = 255;

    /// <summary>The largest message that can be sent: 255 full slices.</summary>
    public const int MaxMessageSize = MaxSlices * MaxChunk;

    /// <summary>The default <see cref="SendBacklogLimit"/>: 1 MB.</summary>
    public const int DefaultSendBacklogLimit = 1 << 20;

    /// <summary>How many times <see cref="SendBacklogLimit"/> the backlog may reach before the peer is closed.</summary>
    public const int SendBacklogHardFactor = 4;

    private readonly IDispatcher _dispatcher;
    private readonly Dictionary<ushort, Action<Result>?> _requests = new();
    private readonly Dictionary<byte, PingInfo> _pings = new();
    private readonly SliceJoiner _slices = new();
    private readonly Stopwatch _watch = new();
    private int _closeFlag;
    private Extractor? _extractor;
    private long _lastResponseTime;
    private readonly SocketAsyncEventArgs _receiveAsyncEventArgs;
    private CircularBuffer? _receiveBuffer;
    private ushort _serialSeed;
    private byte _pingSerialSeed;
    private readonly Action _drain;
    private bool _warnedShortMessage;
    private int _sendBacklogLimit = DefaultSendBacklogLimit;
    private long _sendBacklog;
    private bool _receivePaused;

    /// <summary>The id given at construction.</summary>
    public ushort Id { get; }
    /// <summary>The connected socket; released at close.</summary>
    public Socket? UnderlineSocket { get; private set; }
    /// <summary>Free slot for the owner.</summary>
    public object? UserData { get; set; }
    /// <summary>Pings sent minus pongs received, never below 0.</summary>
    public int KeepAliveCounter { get; private set; }

    /// <summary>Bytes handed to the socket whose send has not completed yet (frame headers included).</summary>
    public long SendBacklog => _sendBacklog;

    /// <summary>Past this many bytes waiting to be sent the session stops reading from the peer until the backlog
    /// is back under it; past <see cref="SendBacklogHardFactor"/> times it the session closes with
    /// <see cref="SessionCloseReason.SendBacklogExceeded"/>. Default <see cref="DefaultSendBacklogLimit"/> (1 MB).</summary>
    public int SendBacklogLimit
    {
        get => _sendBacklogLimit;
        set => _sendBacklogLimit = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The send backlog limit must be positive.");
    }

    private long SendBacklogHardLimit => (long)_sendBacklogLimit * SendBacklogHardFactor;

    /// <summary>A closed session over <paramref name="socket"/>; <see cref="Start"/> opens it.</summary>
    public Session(Socket socket, ushort id, IDispatcher? dispatcher)
    {
        _closeFlag = 1;
        _watch.Start();
        Id = id;
        UnderlineSocket = socket;
        _dispatcher = dispatcher ?? new DefaultDispatcher();
        _receiveBuffer = new CircularBuffer(ReceiveBufferSize);
        _extractor = new Extractor(PackageMaxSize);
        _receiveAsyncEventArgs = new SocketAsyncEventArgs();
        _receiveAsyncEventArgs.Completed += OnReceiveCompleted;
        _drain = Drain;
    }

    /// <summary>"Session:Id".</summary>
    public string Name => string.Format("{0}:{1}", nameof(Session), Id);

    /// <summary>The remote IPv4 address as text; empty for IPv6 or without a socket.</summary>
    public string RemoteIp
    {
        get
        {
            try
            {
                var text = UnderlineSocket?.RemoteEndPoint?.ToString();
                if (text == null) return "";
                var parts = text.Split(':', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length == 2 ? parts[0] : "";
            }
            catch (ObjectDisposedException)
            {
                return "";
            }
        }
    }

    /// <summary>Milliseconds since the last message of any kind (since construction before the first).</summary>
    public long ElapsedSinceLastResponse => _watch.ElapsedMilliseconds - _lastResponseTime;

    /// <summary>True until <see cref="Start"/> and after <see cref="Close"/>.</summary>
    public bool IsClosed => Volatile.Read(ref _closeFlag) == 1;

    // Exposed for tests that drive the serial counters to their wrap-around.
    internal ushort SerialSeed { set => _serialSeed = value; }
    internal byte PingSerialSeed { set => _pingSerialSeed = value; }
    internal int PendingRequests => _requests.Count;
    internal bool ReceivePaused => _receivePaused;

    /// <summary>Opens the session: posts the first read, then reports <see cref="IDispatcher.OnOpen"/>.</summary>
    public void Start()
    {
        Interlocked.Exchange(ref _closeFlag, 0);
        ReceiveNext();
        _dispatcher.OnOpen(this);
    }

    /// <summary>Closes once: shuts the socket, releases the receive state, reports the reason through the loop.</summary>
    public void Close(SessionCloseReason reason)
    {
        if (Interlocked.CompareExchange(ref _closeFlag, 1, 0) != 0) return;
        var socket = UnderlineSocket;
        try
        {
            if (socket != null)
            {
                socket.Shutdown(SocketShutdown.Both);
                socket.Close();
            }
        }
        catch (SocketException e)
        {
            // A peer that reset the connection leaves nothing to shut down: expected, not a fault.
            Logger.Ins.Debug("{0} : shutdown skipped, {1}", Name, e.SocketErrorCode);
        }
        catch (Exception e)
        {
            Logger.Ins.Exception(NetEvents.CloseFailed, e);
        }
        finally
        {
            // A shutdown refused by a reset connection must not keep the descriptor open.
            socket?.Dispose();
            _receiveBuffer = null;
            UnderlineSocket = null;
            _extractor = null;
        }
        Loop.Ins.Perform(() =>
        {
            FailPendingRequests();
            _dispatcher.OnClose(this, reason);
        });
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
        var message = new byte[PatternSize + SerialSize + data.Length];
        message[0] = (byte)Pattern.Request;
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(1), serial);
        data.CopyTo(message, PatternSize + SerialSize);
        Send(message, ok =>
        {
            // Answered only while still waiting: a close that got there first has already told it SessionClosed.
            if (ok || !_requests.Remove(serial)) return;
            cb?.Invoke(NetError.Write);
        });
    }

    /// <summary>Sends a push; <paramref name="cb"/> learns whether the send succeeded.</summary>
    public void Push(byte[]? data, Action<bool>? cb)
    {
        var length = data?.Length ?? 0;
        var message = new byte[PatternSize + length];
        message[0] = (byte)Pattern.Push;
        data?.CopyTo(message, PatternSize);
        Send(message, cb);
    }

    /// <summary>Sends a ping; <paramref name="cb"/> receives the round-trip time in ms, or int.MaxValue when the send fails.</summary>
    public void Ping(Action<int>? cb)
    {
        var serial = ++_pingSerialSeed;
        if (_pings.ContainsKey(serial)) return;
        _pings[serial] = new PingInfo(_watch.ElapsedMilliseconds, cb);
        KeepAliveCounter++;
        Send(new[] { (byte)Pattern.Ping, serial }, ok =>
        {
            if (ok) return;
            _pings.Remove(serial);
            cb?.Invoke(int.MaxValue);
        });
    }

    /// <summary>Subscribes to <paramref name="subject"/>.</summary>
    public void Sub(string subject) => Send(SubjectMessage(Pattern.Sub, subject, null), null);

    /// <summary>Unsubscribes from <paramref name="subject"/>.</summary>
    public void Unsub(string subject) => Send(SubjectMessage(Pattern.Unsub, subject, null), null);

    /// <summary>Publishes <paramref name="data"/> under <paramref name="subject"/>.</summary>
    public void Pub(string subject, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Send(SubjectMessage(Pattern.Pub, subject, data), null);
    }

    // Subjects travel as 7-bit ASCII; other characters become '?'.
    private static byte[] SubjectMessage(Pattern pattern, string subject, byte[]? data)
    {
        var text = Encoding.ASCII.GetBytes(subject);
        var message = new byte[PatternSize + text.Length + (data?.Length ?? 0)];
        message[0] = (byte)pattern;
        text.CopyTo(message, PatternSize);
        data?.CopyTo(message, PatternSize + text.Length);
        return message;
    }

    private void Response(ushort en, ushort serial, byte[]? data, Action<bool>? cb)
    {
        var length = data?.Length ?? 0;
        var message = new byte[PatternSize + SerialSize + ErrorNoSize + length];
        message[0] = (byte)Pattern.Response;
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(1), serial);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(3), en);
        data?.CopyTo(message, PatternSize + SerialSize + ErrorNoSize);
        Send(message, cb);
    }

    private void Pong(byte serial) => Send(new[] { (byte)Pattern.Pong, serial }, null);

    private static void WarnTooLarge(int length) =>
        Logger.Ins.Write(NetEvents.MessageTooLarge, length, MaxMessageSize, MaxSlices);

    /// <summary>Cuts a message into slice frames; none when it would need more than 255 slices.</summary>
    internal static List<ArraySegment<byte>>? Slice(byte[] message)
    {
        var full = message.Length / MaxChunk;
        var rest = message.Length % MaxChunk;
        var count = full + (rest != 0 ? 1 : 0);
        if (count > MaxSlices) return null;
        var frames = new List<ArraySegment<byte>>(count);
        for (var i = 0; i < count; i++)
        {
            var chunk = i == count - 1 && rest != 0 ? rest : MaxChunk;
            var frame = new byte[chunk + 3];
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(chunk + 1));
            frame[2] = (byte)(count - i);
            Array.Copy(message, i * MaxChunk, frame, 3, chunk);
            frames.Add(frame);
        }
        return frames;
    }

    private void Send(byte[] data, Action<bool>? cb)
    {
        if (IsClosed || data.Length == 0)
        {
            cb?.Invoke(false);
            return;
        }
        var frames = Slice(data);
        if (frames == null)
        {
            WarnTooLarge(data.Length);
            cb?.Invoke(false);
            return;
        }
        var size = FramedSize(frames);
        if (_sendBacklog + size > SendBacklogHardLimit)
        {
            // The peer takes in less than this side produces for it: holding more would let one peer that never
            // reads take all the memory of the process.
            cb?.Invoke(false);
            Logger.Ins.Write(NetEvents.SendBacklogExceeded, Name, _sendBacklog + size, SendBacklogHardLimit);
            Close(SessionCloseReason.SendBacklogExceeded);
            return;
        }
        var socket = UnderlineSocket;
        var args = SocketAsyncEventArgsPool.Ins.Pop();
        args.Completed += OnSendCompleted;
        args.BufferList = frames;
        args.UserToken = cb;
        _sendBacklog += size;
        try
        {
            if (socket == null) throw new ObjectDisposedException(nameof(Socket));
            if (socket.SendAsync(args)) return;
            var ok = args.SocketError == SocketError.Success;
            Monitor.Ins.IncWroted();
            Recycle(args);
            SendDone(size);
            cb?.Invoke(ok);
            if (!ok) Close(SessionCloseReason.WriteError);
        }
        catch (ObjectDisposedException e)
        {
            Recycle(args);
            SendDone(size);
            Logger.Ins.Write(NetEvents.SocketAlreadyClosed, e.StackTrace);
        }
        catch (Exception e)
        {
            Recycle(args);
            SendDone(size);
            Logger.Ins.Exception(NetEvents.SendThrew, e);
            Close(SessionCloseReason.WriteError);
        }
    }

    private static int FramedSize(IList<ArraySegment<byte>> frames)
    {
        var size = 0;
        foreach (var frame in frames) size += frame.Count;
        return size;
    }

    // Loop thread: a send left the backlog; reading resumes once the peer has taken in enough.
    private void SendDone(int size)
    {
        _sendBacklog -= size;
        if (!_receivePaused || _sendBacklog > _sendBacklogLimit) return;
        _receivePaused = false;
        ReceiveNext();
    }

    private void Recycle(SocketAsyncEventArgs args)
    {
        args.Completed -= OnSendCompleted;
        SocketAsyncEventArgsPool.Ins.Push(args);
    }

    private void OnSendCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var error = e.SocketError;
        var ok = error == SocketError.Success;
        Loop.Ins.Perform(() =>
        {
            var cb = e.UserToken as Action<bool>;
            var size = FramedSize(e.BufferList!);
            Recycle(e);
            SendDone(size);
            cb?.Invoke(ok);
        });
        Monitor.Ins.IncWroted();
        // Closing aborts every send still waiting: that is expected and says nothing new.
        if (ok || IsClosed) return;
        Logger.Ins.Write(NetEvents.SendFailed, error);
        Close(SessionCloseReason.WriteError);
    }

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
            Close(SessionCloseReason.ReadError);
            return;
        }
        if (e.BytesTransferred == 0)
        {
            Close(SessionCloseReason.ClosedByRemotePeer);
            return;
        }
        var buffer = _receiveBuffer;
        var extractor = _extractor;
        if (buffer == null || extractor == null) return;
        buffer.MoveByWrite(e.BytesTransferred);
        ushort count = 0;
        if (extractor.Process(buffer, ref count) == PackerError.Failed)
        {
            Close(SessionCloseReason.PackError);
            return;
        }
        Loop.Ins.Perform(_drain);
    }

    private void Drain()
    {
        try
        {
            while (_extractor is { } extractor && extractor.Packages.Count > 0) Dispatch();
        }
        catch (Exception e)
        {
            Logger.Ins.Exception(NetEvents.PackageFailed, e);
            Close(SessionCloseReason.ReadError);
        }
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

    // One package: a slice whose chunk ends a message, or joins the ones before it.
    private void Dispatch(ReadOnlySpan<byte> package)
    {
        var remaining = package[0];
        // A message spans at most 255 slices; a peer that keeps sending non-final slices would otherwise
        // make the session hold an unbounded amount of memory.
        if (remaining == 0 || _slices.Count >= MaxSlices)
        {
            Close(SessionCloseReason.PackError);
            _slices.Clear();
            return;
        }
        var chunk = package[1..];
        if (remaining == 1)
        {
            try
            {
                if (_slices.Count == 0)
                {
                    DispatchMessage(chunk);
                }
                else
                {
                    _slices.Append(chunk);
                    DispatchMessage(_slices.Message);
                }
            }
            catch (Exception e)
            {
                Logger.Ins.Exception(NetEvents.DispatchFailed, e);
            }
            finally
            {
                _slices.Clear();
            }
        }
        else
        {
            _slices.Append(chunk);
        }
        Monitor.Ins.IncReaded();
    }

    // The message's bytes are the session's (a view of the receive buffer or of the joined slices): what a
    // dispatcher is given is copied out of them.
    private bool DispatchMessage(ReadOnlySpan<byte> span)
    {
        _lastResponseTime = _watch.ElapsedMilliseconds;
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
                    Response(r.Err, serial, r.Data, null);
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

    // The bytes a message of its pattern carries before its payload, the pattern byte included.
    private static int FixedFieldsSize(ReadOnlySpan<byte> message) => message.IsEmpty ? 1 : (Pattern)message[0] switch
    {
        Pattern.Request => PatternSize + SerialSize,
        Pattern.Response => PatternSize + SerialSize + ErrorNoSize,
        Pattern.Ping or Pattern.Pong => PatternSize + 1,
        _ => PatternSize,
    };

    private void OnPong(byte serial)
    {
        if (_pings.Remove(serial, out var info)) info.Callback?.Invoke((int)(_watch.ElapsedMilliseconds - info.PingTime));
        if (KeepAliveCounter >= 1) KeepAliveCounter--;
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
}
