// Session: sending. Messages are framed into a batch as they are sent; the batch goes to the socket in one send
// when the loop has finished the job that produced them (the answers to one receive's requests, a script's
// burst of requests), and while a send is on its way the next batch gathers what follows, which goes as soon as
// the socket is done. So there is one send on the socket at a time, messages leave in the order they were sent,
// and a session that has much to say says it in few system calls. What has not been sent yet is counted, and
// past the hard cap the session closes rather than hold more for a peer that does not read.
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
    private SendBatch _gathering;
    private SendBatch _spare;
    private bool _sending;
    private bool _flushPosted;
    // While a receive's messages are dispatched, sends gather for the flush at the end of the drain.
    private bool _draining;
    private readonly IJob _flush;
    // Borrowed from the shared pool at the first send and given back once the session has closed: with one send
    // at a time, one record serves every send of the session.
    private SocketAsyncEventArgs? _sendArgs;

    // Batches handed to the socket so far: how many sends the session's messages took.
    internal long Sends { get; private set; }

    /// <summary>Bytes given to the session to send whose send has not completed yet (frame headers included).</summary>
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
    public void Push(byte[]? data, Action<bool>? cb) =>
        Send([(byte)Pattern.Push], data, SendCompletion.Calling(cb));

    // One message: head and body joined on the wire.
    private void Send(ReadOnlySpan<byte> head, ReadOnlySpan<byte> body, SendCompletion completion)
    {
        var length = head.Length + body.Length;
        if (IsClosed || length == 0)
        {
            Fail(completion);
            return;
        }
        if (length > MaxMessageSize)
        {
            WarnTooLarge(length);
            Fail(completion);
            return;
        }
        var size = SendBatch.FramedSize(length);
        if (_sendBacklog + size > SendBacklogHardLimit)
        {
            // The peer takes in less than this side produces for it: holding more would let one peer that never
            // reads take all the memory of the process.
            Fail(completion);
            Logger.Ins.Write(NetEvents.SendBacklogExceeded, Name, _sendBacklog + size, SendBacklogHardLimit);
            Close(SessionCloseReason.SendBacklogExceeded);
            return;
        }
        _gathering.Add(head, body, completion);
        _sendBacklog += size;
        if (_sending || _flushPosted || _draining) return;
        // After the job that is sending now, and whatever jobs were queued before it: what they send goes too.
        _flushPosted = true;
        Loop.Ins.Enqueue(_flush);
    }

    // Loop thread: hands the gathered batch to the socket, unless a send is still on its way (its end flushes).
    private void Flush()
    {
        _flushPosted = false;
        if (_sending || _gathering.Length == 0) return;
        var batch = _gathering;
        _gathering = _spare;
        _spare = batch;
        if (IsClosed)
        {
            Finish(batch, ok: false);
            ReleaseSending();
            return;
        }
        var socket = UnderlineSocket;
        if (_sendArgs == null)
        {
            _sendArgs = SocketAsyncEventArgsPool.Ins.Pop();
            _sendArgs.Completed += OnSendCompleted;
        }
        _sendArgs.SetBuffer(batch.Buffer, 0, batch.Length);
        _sendArgs.UserToken = batch;
        _sending = true;
        Sends++;
        try
        {
            if (socket == null) throw new ObjectDisposedException(nameof(Socket));
            if (socket.SendAsync(_sendArgs)) return;
            batch.Error = _sendArgs.SocketError;
            Monitor.Ins.IncWroted();
            if (batch.Error == SocketError.Success) Monitor.Ins.AddSent(_sendArgs.BytesTransferred);
            Sent(batch);
        }
        catch (ObjectDisposedException e)
        {
            // Closed on another thread meanwhile: the close answers the requests still waiting.
            _sending = false;
            Forget(batch);
            Logger.Ins.Write(NetEvents.SocketAlreadyClosed, e.StackTrace);
            ReleaseSending();
        }
        catch (Exception e)
        {
            _sending = false;
            Finish(batch, ok: false);
            Logger.Ins.Exception(NetEvents.SendThrew, e);
            Close(SessionCloseReason.WriteError);
        }
    }

    private void OnSendCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var batch = (SendBatch)e.UserToken!;
        var error = e.SocketError;
        batch.Error = error;
        // Read before the batch is posted: the loop may reuse the operation record for the next send.
        int sent = e.BytesTransferred;
        // Posted before the close, so a request's failure is answered before the close is reported.
        Loop.Ins.Enqueue(batch);
        Monitor.Ins.IncWroted();
        if (error == SocketError.Success) Monitor.Ins.AddSent(sent);
        // Closing aborts the send still waiting: that is expected and says nothing new.
        if (error == SocketError.Success || IsClosed) return;
        Logger.Ins.Write(NetEvents.SendFailed, error);
        Close(SessionCloseReason.WriteError);
    }

    // Loop thread: the socket is done with a batch. Its senders learn how it went, then what gathered meanwhile goes.
    internal void Sent(SendBatch batch)
    {
        _sending = false;
        var ok = batch.Error == SocketError.Success;
        Finish(batch, ok);
        if (!ok) Close(SessionCloseReason.WriteError);
        if (IsClosed)
        {
            Flush();
            ReleaseSending();
        }
        else if (_gathering.Length > 0)
        {
            Flush();
        }
    }

    // Every sender of the batch learns the outcome; the bytes leave the backlog and the batch is empty again.
    private void Finish(SendBatch batch, bool ok)
    {
        SendDone(batch.Length);
        foreach (var completion in batch.Completions)
        {
            if (ok) Succeed(completion);
            else Fail(completion);
        }
        batch.Clear();
    }

    // The batch will not be sent and its senders are not told (the close that caused it answers the requests).
    private void Forget(SendBatch batch)
    {
        SendDone(batch.Length);
        batch.Clear();
    }

    private static void Succeed(in SendCompletion completion)
    {
        if (completion.Of == SendCompletion.Kind.Callback) completion.Callback!(true);
    }

    private void Fail(in SendCompletion completion)
    {
        switch (completion.Of)
        {
            case SendCompletion.Kind.Callback:
                completion.Callback!(false);
                break;
            case SendCompletion.Kind.Request:
                // Answered only while still waiting: a close that got there first has already told it SessionClosed.
                if (_requests.Remove(completion.Serial, out var cb)) cb?.Invoke(NetError.Write);
                break;
            case SendCompletion.Kind.Ping:
                if (_pings.Remove((byte)completion.Serial, out var info)) info.Callback?.Invoke(int.MaxValue);
                break;
        }
    }

    // Loop thread, once the session has closed and no send is on its way: the record and the buffers go back.
    private void ReleaseSending()
    {
        if (_sending || !IsClosed) return;
        if (_sendArgs != null)
        {
            _sendArgs.Completed -= OnSendCompleted;
            _sendArgs.SetBuffer(null, 0, 0);
            SocketAsyncEventArgsPool.Ins.Push(_sendArgs);
            _sendArgs = null;
        }
        _gathering.Release();
        _spare.Release();
    }

    // Loop thread: a send left the backlog; reading resumes once the peer has taken in enough.
    private void SendDone(long size)
    {
        _sendBacklog -= size;
        if (!_receivePaused || _sendBacklog > _sendBacklogLimit) return;
        _receivePaused = false;
        ReceiveNext();
    }
}
