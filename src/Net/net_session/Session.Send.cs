// Session: sending. Each message goes to the socket as one gather-send of its slices; what has not been sent yet
// is counted, and past the hard cap the session closes rather than hold more for a peer that does not read.
using System.Net.Sockets;

namespace ioframework;

public sealed partial class Session
{
    /// <summary>The default <see cref="SendBacklogLimit"/>: 1 MB.</summary>
    public const int DefaultSendBacklogLimit = 1 << 20;

    /// <summary>How many times <see cref="SendBacklogLimit"/> the backlog may reach before the peer is closed.</summary>
    public const int SendBacklogHardFactor = 4;

    private int _sendBacklogLimit = DefaultSendBacklogLimit;
    private long _sendBacklog;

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

    /// <summary>Sends a push; <paramref name="cb"/> learns whether the send succeeded.</summary>
    public void Push(byte[]? data, Action<bool>? cb)
    {
        var length = data?.Length ?? 0;
        var message = new byte[PatternSize + length];
        message[0] = (byte)Pattern.Push;
        data?.CopyTo(message, PatternSize);
        Send(message, cb);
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
            if (ok) Monitor.Ins.AddSent(args.BytesTransferred);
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
        // Read before the loop may recycle the operation record.
        int sent = e.BytesTransferred;
        Loop.Ins.Perform(() =>
        {
            var cb = e.UserToken as Action<bool>;
            var size = FramedSize(e.BufferList!);
            Recycle(e);
            SendDone(size);
            cb?.Invoke(ok);
        });
        Monitor.Ins.IncWroted();
        if (ok) Monitor.Ins.AddSent(sent);
        // Closing aborts every send still waiting: that is expected and says nothing new.
        if (ok || IsClosed) return;
        Logger.Ins.Write(NetEvents.SendFailed, error);
        Close(SessionCloseReason.WriteError);
    }
}
