// The internal dispatcher's order of logging, forwarding and the client's close handler, and the pool limit.
using System.Net.Sockets;
using ioframework;

namespace Net.Tests.net_session;

/// <summary>
/// Checks the dispatchers, the pool of SocketAsyncEventArgs and the Result conversions by calling
/// them directly, with no traffic and no loop. The sockets are never connected; they exist only
/// because a Session needs one. Order is proved through the log: owner, handler and dispatcher all
/// write to the same logger, so the captured entries show who ran first.
/// </summary>
public class DispatcherTests
{
    /// <summary>
    /// Logs the close instead of recording it, so that it lines up with the dispatcher's own entry.
    /// The unique marker ties the owner's and handler's lines to this test.
    /// </summary>
    private sealed class Owner : DefaultDispatcher
    {
        public readonly string Marker = Guid.NewGuid().ToString();
        public override void OnClose(Session session, SessionCloseReason reason) => Logger.Ins.Info("owner " + Marker + " " + reason);
    }

    [Fact]
    public void A_close_is_logged_then_seen_by_the_owner_then_by_the_close_handler()
    {
        var owner = new Owner();
        var dispatcher = new InternalDispatcher(owner, (id, reason) => Logger.Ins.Info($"handler {owner.Marker} {id} {reason}"));
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var session = new Session(socket, 0, dispatcher);
        using var log = LogCapture.Start();
        var logged = log.During(() => dispatcher.OnClose(session, SessionCloseReason.ReadError));
        Assert.Equal(new[] { "DEBUG Session:0 closed by ReadError!", $"INFO owner {owner.Marker} ReadError", $"INFO handler {owner.Marker} 0 ReadError" },
            logged.Select(e => e.ToString()));
    }

    [Fact]
    public void The_default_dispatcher_complains_and_answers_no_handler()
    {
        var dispatcher = new DefaultDispatcher();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var session = new Session(socket, 0, null);
        Result? answer = null;
        using var log = LogCapture.Start();
        var logged = log.During(() =>
        {
            // The answer arrives through the callback before OnRequest returns, so it can be
            // checked right after the capture. A request without a handler still gets an answer,
            // with the error NoHandler.
            dispatcher.OnRequest(session, new byte[] { 1 }, r => answer = r);
            dispatcher.OnPush(session, Array.Empty<byte>());
            dispatcher.OnOpen(session);
            dispatcher.OnClose(session, SessionCloseReason.Stop);
            dispatcher.OnError("x");
        });
        Assert.Equal((ushort)NetError.NoHandler, answer!.Err);
        Assert.All(logged, e => Assert.Same(NetEvents.HandlerNotOverridden, e.Event));
        Assert.Equal(new[] { "OnRequest", "OnPush", "OnOpen", "OnClose", "OnError" }.Select(what => $"You should override {what}."),
            logged.Select(e => e.Text));
    }

    [Fact]
    public void A_full_pool_disposes_what_is_returned_to_it()
    {
        var pool = new SocketAsyncEventArgsPool();
        // ToList takes all the records before the first one is returned. A lazy sequence would pop
        // and push in turn, and the pool would never fill up.
        var records = System.Linq.Enumerable.Range(0, SocketAsyncEventArgsPool.Capacity + 1).Select(_ => pool.Pop()).ToList();
        records[0].UserToken = "token";
        foreach (var record in records) pool.Push(record);
        Assert.Equal(SocketAsyncEventArgsPool.Capacity, pool.Count);
        Assert.Null(records[0].UserToken);
        // The pool hands out the last record it kept first. The one pushed after that found the
        // pool full and was disposed.
        Assert.Same(records[SocketAsyncEventArgsPool.Capacity - 1], pool.Pop());
        // The disposed extra record refuses further use.
        Assert.Throws<ObjectDisposedException>(() => records[^1].SetBuffer(new byte[1], 0, 1));
    }

    [Fact]
    public void Results_convert_from_error_numbers_and_to_success()
    {
        Result fromNumber = (ushort)0;
        Result fromError = NetError.Write;
        Assert.True(fromNumber);
        Assert.False(fromError);
        // A null Result counts as failure, so callers can test a result without a null check.
        Assert.False((Result?)null);
        Assert.Equal((ushort)2, fromError.Err);
        // The third argument goes to CallbackData; Data stays null.
        var withCallback = new Result(0, o => { }, "data");
        Assert.Equal(("data", (byte[]?)null), (withCallback.CallbackData, withCallback.Data));
    }
}
