// A session over loopback against a raw peer that writes and reads exact bytes.
using System.Net.Sockets;
using ioframework;

namespace Net.Tests.net_session;

/// <summary>
/// Drives one session from the raw end of a loopback connection and checks the exact bytes,
/// dispatcher events, callbacks and log entries that result. A frame is a two-byte little-endian
/// length, a count of remaining slices, then the message, whose first byte is its pattern: 0 push,
/// 1 request, 2 response, 3 ping, 4 pong, 5 to 7 for Sub, Unsub and Pub. Calls that send or close
/// go through Loopback.OnLoop, and the test thread waits for their effects on the socket or in the
/// recorded events. xUnit builds a new instance for each test, so serials start at 1 and the open
/// event has already been consumed.
/// </summary>
public sealed class SessionTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the capture is running before the session opens;
    /// Dispose goes the other way and closes the session while the capture is still on.
    /// </summary>
    private readonly LogCapture _log = LogCapture.Start();
    private readonly OpenSession _open = new();
    private readonly Socket _peer;
    private readonly Session _session;
    private readonly RecordingDispatcher _events;

    public SessionTests() => (_peer, _session, _events) = (_open.Peer, _open.Session, _open.Events);

    public void Dispose()
    {
        _open.Dispose();
        _log.Dispose();
    }

    private void PeerSends(params byte[] bytes) => _peer.Send(bytes);

    /// <summary>
    /// Sends from the loop thread and blocks the test thread until the callback delivers the
    /// result. SetResult throws if the callback comes twice.
    /// </summary>
    private Result Request(byte[] data)
    {
        var result = new TaskCompletionSource<Result>();
        Loopback.OnLoop(() => _session.Request(data, r => result.SetResult(r)));
        Assert.True(result.Task.Wait(Loopback.Timeout));
        return result.Task.Result;
    }

    [Fact]
    public void A_push_from_the_peer_reaches_the_dispatcher()
    {
        // Length 5 covers the slice count, the pattern and three payload bytes; with the two
        // length bytes that makes 7 bytes on the wire.
        PeerSends(0x05, 0x00, 0x01, 0x00, 0xAA, 0xBB, 0xCC);
        Assert.Equal("push", _events.Next());
        Assert.True(_events.Pushes.TryTake(out var payload));
        Assert.Equal(new byte[] { 0xAA, 0xBB, 0xCC }, payload);
        // The 3 is the number OpenSession passes to the session's constructor.
        Assert.Equal("Session:3", _session.Name);
        Assert.Equal("127.0.0.1", _session.RemoteIp);
    }

    [Fact]
    public void The_monitor_counts_the_bytes_a_session_receives_and_sends()
    {
        // Other tests' sessions run at the same time and only add to the process-wide counters.
        long received = ioframework.Monitor.Ins.BytesReceived, sent = ioframework.Monitor.Ins.BytesSent;
        PeerSends(0x05, 0x00, 0x01, 0x00, 0xAA, 0xBB, 0xCC);
        Assert.Equal("push", _events.Next());
        Loopback.OnLoop(() => _session.Push(new byte[] { 1, 2, 3 }, null));
        Assert.Equal(new byte[] { 0x00, 1, 2, 3 }, Loopback.ReadMessage(_peer));

        // Read without waiting, unlike the sent count below: the push made of these bytes has
        // already been dispatched. The comparison is a lower bound because the counter is shared.
        Assert.True(ioframework.Monitor.Ins.BytesReceived - received >= 7, "the 7 bytes received were not counted");
        // The sent frame (its 2-byte length, slice count, pattern and payload) is counted once its send completed, which
        // its arrival at the peer does not wait for.
        Assert.True(SpinWait.SpinUntil(() => ioframework.Monitor.Ins.BytesSent - sent >= 7, Loopback.Timeout), "the 7 bytes sent were not counted");
    }

    [Fact]
    public void Many_small_messages_in_one_stream_arrive_intact_and_in_order()
    {
        // However the stream is cut into receives (frames whole in the buffer, frames split across two
        // receives, the buffer compacted in between), every payload reaches the dispatcher as it was sent.
        var payloads = System.Linq.Enumerable.Range(0, 3000).Select(i => System.Linq.Enumerable.Range(0, 1 + i * 37 % 300).Select(b => (byte)(i + b * 13)).ToArray()).ToArray();
        // Payload lengths are 1 + (i * 37) % 300, so they run through 1 to 300 in a scattered
        // order: 1, 38, 75 and so on. With 4 bytes of framing and pattern per message, the single
        // write is 463,500 bytes, far more than one receive is likely to return.
        PeerSends(payloads.SelectMany(p => Loopback.Frame([0x00, .. p])).ToArray());
        foreach (var sent in payloads)
        {
            Assert.True(_events.Pushes.TryTake(out var received, Loopback.Timeout), "a push went missing");
            Assert.Equal(sent, received);
        }
    }

    [Fact]
    public void A_request_is_answered_once_and_a_duplicate_response_is_only_logged()
    {
        var result = new TaskCompletionSource<Result>();
        Loopback.OnLoop(() => _session.Request(new byte[] { 9, 8 }, r => result.SetResult(r)));
        Assert.Equal(new byte[] { 0x01, 0x01, 0x00, 9, 8 }, Loopback.ReadMessage(_peer));
        // After the pattern come serial 1 and error 7, both little-endian, then the data. The
        // serial must match the request read above, or the callback would not run.
        var response = Loopback.Frame(0x02, 0x01, 0x00, 0x07, 0x00, (byte)'x');
        PeerSends(response);
        Assert.True(result.Task.Wait(Loopback.Timeout));
        Assert.Equal((ushort)7, result.Task.Result.Err);
        Assert.Equal("x"u8.ToArray(), result.Task.Result.Data);
        Assert.False(result.Task.Result);
        // The first response took serial 1 out of the pool, so the same bytes now find no request.
        // The log entry is the sign that the duplicate has been handled.
        PeerSends(response);
        Assert.True(_log.WaitFor(e => e.Event == NetEvents.UnknownResponse && e.Text == "1 not exist in request pool"));
        Assert.Equal(0, Loopback.OnLoop(() => _session.PendingRequests));
    }

    [Fact]
    public void An_empty_request_is_refused_at_once_and_sends_nothing()
    {
        Assert.Equal((ushort)NetError.RequestDataIsEmpty, Request(Array.Empty<byte>()).Err);
        // The push is a marker: had the empty request sent anything, the peer would read that
        // first.
        Loopback.OnLoop(() => _session.Push(new byte[] { 1 }, null));
        Assert.Equal(new byte[] { 0x00, 1 }, Loopback.ReadMessage(_peer));
    }

    [Fact]
    public void The_peers_pings_and_requests_are_answered()
    {
        PeerSends(Loopback.Frame(0x03, 0x2A));
        Assert.Equal(new byte[] { 0x04, 0x2A }, Loopback.ReadMessage(_peer));

        var afterSend = new TaskCompletionSource<object?>();
        // Set before the peer writes, because the handler reads it on the loop thread. The third
        // argument is a callback that receives the fourth, which the test checks after reading the
        // response.
        _events.Answer = data => new Result(300, data.Reverse().ToArray(), o => afterSend.SetResult(o), "sent");
        PeerSends(Loopback.Frame(0x01, 0x34, 0x12, 1, 2, 3));
        // Response: serial 0x1234, error 300 (0x012C), then the handler's data.
        Assert.Equal(new byte[] { 0x02, 0x34, 0x12, 0x2C, 0x01, 3, 2, 1 }, Loopback.ReadMessage(_peer));
        Assert.True(afterSend.Task.Wait(Loopback.Timeout));
        Assert.Equal("sent", afterSend.Task.Result);
    }

    [Fact]
    public void A_ping_measures_the_round_trip_and_pongs_count_the_keep_alive_down()
    {
        var rtt = new TaskCompletionSource<int>();
        Loopback.OnLoop(() => _session.Ping(ms => rtt.SetResult(ms)));
        // Sending a ping raises the counter to 1, and the pong with the same serial brings it back
        // to 0.
        Assert.Equal(1, Loopback.OnLoop(() => _session.KeepAliveCounter));
        Assert.Equal(new byte[] { 0x03, 0x01 }, Loopback.ReadMessage(_peer));
        PeerSends(Loopback.Frame(0x04, 0x01));
        Assert.True(rtt.Task.Wait(Loopback.Timeout));
        Assert.InRange(rtt.Task.Result, 0, Loopback.Timeout);
        PeerSends(Loopback.Frame(0x04, 0x77));   // unknown serial: the counter stays at 0
        // An empty push used as a marker: the stream is handled in order, so once its event
        // arrives the unknown pong before it has been processed.
        PeerSends(Loopback.Frame(0x00));
        Assert.Equal("push", _events.Next());
        Assert.Equal(0, Loopback.OnLoop(() => _session.KeepAliveCounter));
    }

    [Fact]
    public void Request_serials_wrap_from_65535_to_0_and_a_pending_serial_is_a_conflict()
    {
        Loopback.OnLoop(() => _session.Request(new byte[] { 1 }, null));      // serial 1, left pending
        Loopback.ReadMessage(_peer);
        // The seed is advanced before use, so 65534 makes the next serial 65535, then 0, then 1.
        Loopback.OnLoop(() => _session.SerialSeed = 65534);
        Loopback.OnLoop(() => _session.Request(new byte[] { 2 }, null));      // 65535
        Loopback.OnLoop(() => _session.Request(new byte[] { 3 }, null));      // 0
        Assert.Equal((ushort)NetError.SerialConflict, Request(new byte[] { 4 }).Err);   // 1 is still pending
        // The refused request still used up serial 1, so this one gets 2 instead of meeting the
        // same conflict again.
        Loopback.OnLoop(() => _session.Request(new byte[] { 5 }, null));      // 2
        Assert.Equal(new byte[] { 0x01, 0xFF, 0xFF, 2 }, Loopback.ReadMessage(_peer));
        Assert.Equal(new byte[] { 0x01, 0x00, 0x00, 3 }, Loopback.ReadMessage(_peer));
        Assert.Equal(new byte[] { 0x01, 0x02, 0x00, 5 }, Loopback.ReadMessage(_peer));
    }

    [Fact]
    public void A_ping_whose_serial_is_still_waiting_is_neither_sent_nor_answered()
    {
        var calls = 0;
        Loopback.OnLoop(() => _session.Ping(_ => calls++));                 // serial 1, never answered
        // Resetting the seed makes this ping take serial 1 while the first still waits for its
        // pong. Both steps share one loop job, so nothing else can move the seed in between.
        Loopback.OnLoop(() => { _session.PingSerialSeed = 0; _session.Ping(_ => calls++); });   // 1 again
        Loopback.OnLoop(() => _session.Ping(null));                         // 2
        Assert.Equal(new byte[] { 0x03, 0x01 }, Loopback.ReadMessage(_peer));
        Assert.Equal(new byte[] { 0x03, 0x02 }, Loopback.ReadMessage(_peer));
        // Two pings went out, serials 1 and 2; the refused one is not counted.
        Assert.Equal(2, Loopback.OnLoop(() => _session.KeepAliveCounter));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Subjects_travel_as_ascii_without_separators()
    {
        Loopback.OnLoop(() =>
        {
            _session.Sub("room.7");
            // The é has no ASCII code and is encoded as a question mark.
            _session.Unsub("café");
            _session.Pub("r", new byte[] { 0xEE });
        });
        Assert.Equal(new byte[] { 0x05, 0x72, 0x6F, 0x6F, 0x6D, 0x2E, 0x37 }, Loopback.ReadMessage(_peer));
        Assert.Equal(new byte[] { 0x06, (byte)'c', (byte)'a', (byte)'f', (byte)'?' }, Loopback.ReadMessage(_peer));
        Assert.Equal(new byte[] { 0x07, (byte)'r', 0xEE }, Loopback.ReadMessage(_peer));
        // OnLoop carries the exception from the loop thread to this one and rethrows it unwrapped,
        // so Assert.Throws sees the exact type.
        Assert.Throws<ArgumentNullException>(() => Loopback.OnLoop(() => _session.Pub("r", null!)));
    }

    [Fact]
    public void A_faulty_handler_or_a_too_short_message_is_logged_and_the_session_stays_open()
    {
        _events.Answer = _ => throw new InvalidOperationException("handler-boom");
        PeerSends(Loopback.Frame(0x01, 0x05, 0x00, 1));
        PeerSends(Loopback.Frame(0x02, 0x01, 0x00, 0x00));          // a response of 4 bytes
        PeerSends(Loopback.Frame(0x03));                            // a ping without its serial
        PeerSends(0x01, 0x00, 0x01);                                // a message of no bytes at all
        // This push comes last on purpose: its event shows that the session still dispatches and
        // that the bad messages before it have been handled.
        PeerSends(Loopback.Frame(0x00, 0x42));
        // The dispatcher records the request before it calls Answer, so the event appears although
        // the handler throws. The short messages record no event, which is why the push comes
        // next.
        Assert.Equal("request", _events.Next());
        Assert.Equal("push", _events.Next());
        Assert.True(_log.WaitFor(e => e.Event == NetEvents.DispatchFailed && e.Text == "Dispatch:handler-boom"));
        Assert.False(_session.IsClosed);
        // A message too short to decode is the peer's fault: one warning for the session, no exception.
        var shortOnes = _log.Texts(NetEvents.MessageTooShort).Where(t => t.StartsWith("Session:3 :")).ToArray();
        // Three messages were too short, but the first, one byte short of pattern, serial and
        // error, is the one reported.
        Assert.Equal(new[] { "Session:3 : a message of 4 bytes is too short for its pattern Response; dropped, and later ones silently" }, shortOnes);
    }

    [Fact]
    public void Requests_still_waiting_when_the_session_closes_are_answered_with_session_closed_before_the_close()
    {
        var answers = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Loopback.OnLoop(() =>
        {
            // The first callback also writes to the event queue, which puts the answer and the
            // close in one sequence whose order can be checked.
            _session.Request(new byte[] { 1 }, r => { answers.Enqueue("first " + r.Err); _events.Events.Add("answer"); });
            _session.Request(new byte[] { 2 }, r => answers.Enqueue("second " + r.Err));
        });
        // Reading both requests first proves they were sent, so the close finds them waiting for a
        // response and not for their send.
        Loopback.ReadMessage(_peer);
        Loopback.ReadMessage(_peer);
        // Ends the peer's sending side alone; the session then reads the end of the stream and
        // closes.
        _peer.Shutdown(SocketShutdown.Send);
        Assert.Equal("answer", _events.Next());
        Assert.Equal("close ClosedByRemotePeer", _events.Next());
        Assert.Equal(new[] { "first 8", "second 8" }, answers.ToArray());
        Assert.Equal(0, Loopback.OnLoop(() => _session.PendingRequests));
    }

    [Fact]
    public void A_request_whose_send_the_close_cuts_short_is_answered_once()
    {
        // Small buffers on both ends and a peer that does not read keep the big send in flight until the
        // close aborts it; its failure then arrives after the close has answered the request.
        _session.UnderlineSocket!.SendBufferSize = 4096;
        _peer.ReceiveBufferSize = 4096;
        var answers = new System.Collections.Concurrent.ConcurrentQueue<ushort>();
        Loopback.OnLoop(() =>
        {
            // The largest payload that fits: pattern and serial take the other 3 bytes. The close
            // follows in the same loop job, leaving the send no later job to finish in.
            _session.Request(new byte[Session.MaxMessageSize - 3], r => answers.Enqueue(r.Err));
            _session.Close(SessionCloseReason.ReadError);
        });
        Assert.Equal("close ReadError", _events.NextStartingWith("close"));
        // Two more loop passes let a late send failure reach the request, if it is going to.
        Loopback.OnLoop(() => { });
        Loopback.OnLoop(() => { });
        Assert.Single(answers);
        // Either error is accepted, since the answer may come from the close or from the failed
        // send; what matters is that there is a single one.
        Assert.Contains(answers.Single(), new[] { (ushort)NetError.SessionClosed, (ushort)NetError.Write });
    }

    /// <summary>
    /// The oversized frame announces 0x1001, or 4097, bytes but carries three, so it must be
    /// refused on its length without waiting for the rest. The endless slices keep the count at 2
    /// where it should go down to 1.
    /// </summary>
    public static TheoryData<string, byte[], SessionCloseReason> BadPeers => new()
    {
        { "oversized frame", new byte[] { 0x01, 0x10, 1, 2, 3 }, SessionCloseReason.PackError },
        { "slice count 0", new byte[] { 0x02, 0x00, 0x00, 0x00 }, SessionCloseReason.PackError },
        { "empty frame", new byte[] { 0x00, 0x00 }, SessionCloseReason.PackError },
        { "empty frame after a good one", new byte[] { 0x02, 0x00, 0x01, 0x00, 0x00, 0x00 }, SessionCloseReason.PackError },
        { "endless slices", System.Linq.Enumerable.Repeat(new byte[] { 0x02, 0x00, 0x02, 0x00 }, 300).SelectMany(b => b).ToArray(), SessionCloseReason.PackError },
    };

    [Theory]
    [MemberData(nameof(BadPeers))]
    public void A_bad_peer_closes_the_session_with_the_matching_reason(string what, byte[] bytes, SessionCloseReason reason)
    {
        PeerSends(bytes);
        // Skips earlier events, such as the push from the good frame that precedes the empty one.
        Assert.Equal("close " + reason, _events.NextStartingWith("close"));
        Assert.True(Loopback.SeesEnd(_peer), what);
    }

    [Fact]
    public void A_peer_that_goes_away_closes_and_later_sends_fail_at_once()
    {
        _peer.Shutdown(SocketShutdown.Send);
        Assert.Equal("close ClosedByRemotePeer", _events.NextStartingWith("close"));
        Assert.Equal((ushort)NetError.Write, Request(new byte[] { 1 }).Err);
        var pushed = new TaskCompletionSource<bool>();
        // A closed session reports false through the callback, even for a push with null data.
        Loopback.OnLoop(() => _session.Push(null, ok => pushed.SetResult(ok)));
        Assert.True(pushed.Task.Wait(Loopback.Timeout));
        Assert.False(pushed.Task.Result);
        Assert.Null(_session.UnderlineSocket);
    }
}
