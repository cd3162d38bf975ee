// Two sessions talking to each other: multi-slice messages both ways and the refusal of oversized ones.
using ioframework;

namespace Net.Tests.net_session;

/// <summary>
/// Joins two sessions over one loopback connection and checks a message too big for one slice, then
/// messages over the size limit. The server's dispatcher echoes requests, so the big payload is
/// sliced and joined in both directions. Both sessions are started, used and closed in loop jobs
/// through Loopback.OnLoop, while the test thread waits on task sources that the callbacks
/// complete.
/// </summary>
public class SessionPairTests
{
    [Fact]
    public void Large_messages_are_sliced_joined_and_answered_and_oversized_ones_are_refused()
    {
        var (a, b) = Loopback.Pair();
        var clientEvents = new RecordingDispatcher();
        var serverEvents = new RecordingDispatcher();   // echoes every request
        var client = new Session(a, 0, clientEvents);
        var server = new Session(b, 1, serverEvents);
        Loopback.OnLoop(() => { server.Start(); client.Start(); });
        try
        {
            var big = System.Linq.Enumerable.Range(0, 600_000).Select(i => (byte)(i * 31 + 7)).ToArray();
            var answer = new TaskCompletionSource<Result>();
            Loopback.OnLoop(() => client.Request(big, r => answer.SetResult(r)));
            Assert.True(answer.Task.Wait(Loopback.Timeout * 2));
            Assert.True(answer.Task.Result);
            Assert.Equal(big, answer.Task.Result.Data);

            var refused = new TaskCompletionSource<Result>();
            var pushRefused = new TaskCompletionSource<bool>();
            Loopback.OnLoop(() =>
            {
                // The payload alone equals the limit, so the pattern byte and two serial bytes in
                // front of it take the message over; the push below goes over by its pattern byte.
                client.Request(new byte[Session.MaxMessageSize], r => refused.SetResult(r));
                client.Push(new byte[Session.MaxMessageSize], ok => pushRefused.SetResult(ok));
                client.Push(new byte[] { 0x5A }, null);
            });
            Assert.Equal((ushort)NetError.Write, Loopback.Within(refused.Task).Err);
            Assert.False(Loopback.Within(pushRefused.Task));
            // The next thing the other side sees is the small push: nothing of the refused ones went out.
            Assert.Equal("push", serverEvents.NextStartingWith("push"));
            // No timeout is needed: the dispatcher adds the payload to Pushes before it records
            // the push event.
            Assert.True(serverEvents.Pushes.TryTake(out var first));
            Assert.Equal(new byte[] { 0x5A }, first);
            Assert.False(client.IsClosed);
            // The echoed request has been answered and the refused one must leave no entry behind.
            Assert.Equal(0, Loopback.OnLoop(() => client.PendingRequests));
        }
        finally
        {
            Loopback.OnLoop(() => { client.Close(SessionCloseReason.Stop); server.Close(SessionCloseReason.Stop); });
        }
    }
}
