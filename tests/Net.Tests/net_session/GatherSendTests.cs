// Messages ready together leave together: the answers to a burst of requests, and requests sent in one job,
// go out in a few gathered sends, intact and in the order they were made.
using ioframework;
using Enumerable = System.Linq.Enumerable;

namespace Net.Tests.net_session;

public sealed class GatherSendTests : IDisposable
{
    private readonly OpenSession _open = new();
    private readonly System.Net.Sockets.Socket _peer;
    private readonly Session _session;
    private readonly RecordingDispatcher _events;

    public GatherSendTests() => (_peer, _session, _events) = (_open.Peer, _open.Session, _open.Events);

    public void Dispose() => _open.Dispose();

    private static byte[] Payload(int i) => [(byte)i, (byte)(i >> 8), (byte)(i * 7), 0xA5];

    [Fact]
    public void Many_small_answers_ready_together_arrive_intact_in_order_and_in_few_sends()
    {
        const int requests = 1000;
        // One write from the peer: the session reads the burst in a few receives and answers each receive's
        // requests together.
        var burst = Enumerable.Range(1, requests)
            .SelectMany(i => Loopback.Frame([0x01, (byte)i, (byte)(i >> 8), .. Payload(i)]))
            .ToArray();
        _peer.Send(burst);
        for (var i = 1; i <= requests; i++)
            Assert.Equal([0x02, (byte)i, (byte)(i >> 8), 0, 0, .. Payload(i)], Loopback.ReadMessage(_peer));
        // One send per answer would be a thousand.
        Assert.InRange(Loopback.OnLoop(() => _session.Sends), 1, requests / 10);
    }

    [Fact]
    public void Requests_sent_in_one_job_leave_in_one_send_with_their_slices_in_place()
    {
        // Sizes around a slice's chunk, so that the request's own header sits in one slice and its data runs on.
        var sizes = new[] { 3, 4092, 4093, 9000, 1, 70_000, 2 };
        var data = sizes.Select((size, k) => Enumerable.Range(0, size).Select(b => (byte)(b * 31 + k)).ToArray()).ToArray();
        var sent = Loopback.OnLoop(() =>
        {
            var before = _session.Sends;
            foreach (var d in data) _session.Request(d, null);
            return before;
        });
        for (var k = 0; k < data.Length; k++)
        {
            var serial = k + 1;
            Assert.Equal([0x01, (byte)serial, (byte)(serial >> 8), .. data[k]], ReadWholeMessage());
        }
        Assert.Equal(sent + 1, Loopback.OnLoop(() => _session.Sends));
    }

    [Fact]
    public void What_was_sent_before_a_close_reaches_the_peer_before_the_end()
    {
        var told = new List<bool>();
        Loopback.OnLoop(() =>
        {
            _session.Push([0x42, 0x59, 0x45], told.Add);
            _session.Close(SessionCloseReason.Stop);
        });
        Assert.Equal([0x00, 0x42, 0x59, 0x45], Loopback.ReadMessage(_peer));
        Assert.True(Loopback.SeesEnd(_peer));
        Assert.Equal("close Stop", _events.NextStartingWith("close"));
        Assert.Equal([true], Loopback.OnLoop(() => told.ToArray()));
    }

    // Joins slices until the one whose remaining count is 1, checking that the counts go down one by one.
    private byte[] ReadWholeMessage()
    {
        var message = new List<byte>();
        var package = Loopback.ReadPackage(_peer);
        var first = package[0];
        message.AddRange(package[1..]);
        for (var remaining = first - 1; remaining >= 1; remaining--)
        {
            package = Loopback.ReadPackage(_peer);
            Assert.Equal(remaining, package[0]);
            message.AddRange(package[1..]);
        }
        return message.ToArray();
    }
}
