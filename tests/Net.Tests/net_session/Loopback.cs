// Loopback plumbing for session and client tests: connected socket pairs, a raw peer and a recording dispatcher.
using System.Net;
using System.Net.Sockets;
using ioframework;
using Waiting = System.Collections.Concurrent.BlockingCollection<string>;
using WaitingBytes = System.Collections.Concurrent.BlockingCollection<byte[]>;

namespace Net.Tests.net_session;

/// <summary>Connected loopback sockets and frame helpers; every wait is bounded.</summary>
internal static class Loopback
{
    public const int Timeout = 5000;

    /// <summary>A connected pair over 127.0.0.1 (or ::1): the first end for a session, the second for the raw peer.</summary>
    public static (Socket local, Socket peer) Pair(IPAddress? address = null)
    {
        LoopThread.EnsureStarted();
        using var listener = new Socket((address ?? IPAddress.Loopback).AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(address ?? IPAddress.Loopback, 0));
        listener.Listen(1);
        var local = SocketExt.CreateTcpSocket(listener.AddressFamily);
        local.Connect(listener.LocalEndPoint!);
        var peer = listener.Accept();
        peer.ReceiveTimeout = Timeout;
        peer.NoDelay = true;
        return (local, peer);
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes, failing after the timeout.</summary>
    public static byte[] ReadExactly(Socket socket, int count)
    {
        var data = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = socket.Receive(data, read, count - read, SocketFlags.None);
            if (n == 0) throw new IOException("peer closed after " + read + " bytes");
            read += n;
        }
        return data;
    }

    /// <summary>Reads one frame and returns its package (remaining-slice count included).</summary>
    public static byte[] ReadPackage(Socket socket)
    {
        var header = ReadExactly(socket, 2);
        return ReadExactly(socket, header[0] | header[1] << 8);
    }

    /// <summary>Reads one single-slice message.</summary>
    public static byte[] ReadMessage(Socket socket)
    {
        var package = ReadPackage(socket);
        Assert.Equal(1, package[0]);
        return package[1..];
    }

    /// <summary>Frames a message as one slice.</summary>
    public static byte[] Frame(params byte[] message)
    {
        var frame = new byte[message.Length + 3];
        frame[0] = (byte)(message.Length + 1);
        frame[1] = (byte)((message.Length + 1) >> 8);
        frame[2] = 1;
        message.CopyTo(frame, 3);
        return frame;
    }

    /// <summary>True when the peer sees the connection end (0 bytes or a reset) within the timeout.</summary>
    public static bool SeesEnd(Socket peer)
    {
        try
        {
            var buffer = new byte[8192];
            while (true)
            {
                if (peer.Receive(buffer) == 0) return true;
            }
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode != SocketError.TimedOut;
        }
    }

    /// <summary>Runs <paramref name="action"/> on the loop thread and waits for it.</summary>
    public static T OnLoop<T>(Func<T> action)
    {
        LoopThread.EnsureStarted();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Loop.Ins.Perform(() =>
        {
            try { done.SetResult(action()); }
            catch (Exception e) { done.SetException(e); }
        });
        Assert.True(((IAsyncResult)done.Task).AsyncWaitHandle.WaitOne(Timeout), "the loop did not run the action");
        return done.Task.GetAwaiter().GetResult();
    }

    public static void OnLoop(Action action) => OnLoop(() => { action(); return 0; });

    /// <summary>The task's result, failing after the timeout instead of waiting for ever.</summary>
    public static T Within<T>(Task<T> task)
    {
        Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(Timeout), "no result arrived");
        return task.GetAwaiter().GetResult();
    }
}

/// <summary>Records a session's events as texts, in order, for bounded waits.</summary>
internal sealed class RecordingDispatcher : IDispatcher
{
    // A queue that really waits: the library's own queue may wake without an element, by design.
    public readonly Waiting Events = new();
    public readonly WaitingBytes Pushes = new();
    public Func<byte[], Result>? Answer;
    /// <summary>When set, each close and error also records, in <see cref="LoggedBefore"/>, the entry its thread
    /// logged last: the client's own line for that event, written just before in the same loop job.</summary>
    public LogCapture? Log;
    public readonly Waiting LoggedBefore = new();

    public void OnPush(Session session, byte[] data)
    {
        Pushes.Add(data);
        Events.Add("push");
    }

    public void OnRequest(Session session, byte[] data, Action<Result> reply)
    {
        Events.Add("request");
        reply(Answer?.Invoke(data) ?? new Result(0, data));
    }

    public void OnClose(Session session, SessionCloseReason reason)
    {
        NoteLoggedBefore();
        Events.Add("close " + reason);
    }

    public void OnOpen(Session session) => Events.Add("open");

    public void OnError(string message)
    {
        NoteLoggedBefore();
        Events.Add("error " + message);
    }

    private void NoteLoggedBefore()
    {
        if (Log != null) LoggedBefore.Add(Log.LastOnThisThread()?.ToString() ?? "(nothing)");
    }

    /// <summary>The next event, failing after the timeout.</summary>
    public string Next()
    {
        Assert.True(Events.TryTake(out var e, Loopback.Timeout), "no event arrived");
        return e!;
    }

    /// <summary>Skips events until one starting with <paramref name="prefix"/> arrives.</summary>
    public string NextStartingWith(string prefix)
    {
        while (true)
        {
            var e = Next();
            if (e.StartsWith(prefix)) return e;
        }
    }
}
