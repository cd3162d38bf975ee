// Rooms shared by server processes through one real redis-server on loopback: players on two processes play
// one match, a process that stops leaves the match to go on on the other, and a process that loses Redis says
// so and refuses room requests while the matches of the other process go on.
using System.Text.Json;
using Tools.Tests.Shared;

namespace Tools.Tests.server.rooms;

public sealed class RedisRoomTests : IClassFixture<RedisProcess>
{
    private readonly RedisProcess _redis;

    public RedisRoomTests(RedisProcess redis) => _redis = redis;

    private static string Create(RoomPeer who, string name) =>
        who.Ok($"{{\"cmd\":\"room.create\",\"game\":\"four\",\"name\":\"{name}\"}}").GetProperty("room").GetProperty("id").GetString()!;

    private static void Join(RoomPeer who, string room, string name) => who.Ok($"{{\"cmd\":\"room.join\",\"room\":\"{room}\",\"name\":\"{name}\"}}");

    private static string MoveRequest(string room, int column) => $"{{\"cmd\":\"room.move\",\"room\":\"{room}\",\"move\":{{\"column\":{column}}}}}";

    private static int Seat(JsonElement push) => push.GetProperty("events").EnumerateArray().First().GetProperty("seat").GetInt32();

    [Fact]
    public void Players_on_two_server_processes_play_one_match_which_outlives_the_process_that_stops()
    {
        using var one = ServerProcess.Start("--redis", _redis.Address);
        using var two = ServerProcess.Start("--redis", _redis.Address);
        using var ann = new RoomPeer(one.EndPoint);
        using var bob = new RoomPeer(two.EndPoint);
        var room = Create(ann, "Ann");
        var listed = bob.Ok("{\"cmd\":\"room.list\"}").GetProperty("rooms").EnumerateArray().Select(r => r.GetProperty("id").GetString()).ToList();
        Assert.Contains(room, listed);
        Join(bob, room, "Bob");
        Assert.Equal("playing", ann.PushWith("started").GetProperty("view").GetProperty("status").GetString());

        ann.Ok(MoveRequest(room, 0));
        Assert.Equal((0, 0), (Seat(ann.PushWith("moved")), Seat(bob.PushWith("moved"))));
        bob.Ok(MoveRequest(room, 1));
        Assert.Equal((1, 1), (Seat(ann.PushWith("moved")), Seat(bob.PushWith("moved"))));
        var token = ann.Token!;

        // Ann's server stops; her seat is held, and she comes back through the other one.
        one.Stop();
        Assert.Equal(0, Seat(bob.PushWith("away")));
        using var annAgain = new RoomPeer(two.EndPoint);
        var back = annAgain.Ok($"{{\"cmd\":\"room.resume\",\"room\":\"{room}\",\"token\":\"{token}\"}}");
        Assert.Equal("[[0],[1],[],[],[],[],[]]", back.GetProperty("room").GetProperty("state").GetProperty("columns").GetRawText());
        Assert.Equal(0, Seat(bob.PushWith("back")));
        annAgain.Ok(MoveRequest(room, 0));
        Assert.Equal(0, Seat(bob.PushWith("moved")));
    }

    [Fact]
    public void The_seat_of_a_player_whose_server_stopped_is_freed_after_the_grace_by_the_server_that_stays_up()
    {
        using var one = ServerProcess.Start("--redis", _redis.Address, "--grace-seconds", "0.5");
        using var two = ServerProcess.Start("--redis", _redis.Address, "--grace-seconds", "0.5");
        using var ann = new RoomPeer(one.EndPoint);
        using var bob = new RoomPeer(two.EndPoint);
        var room = Create(ann, "Ann");
        Join(bob, room, "Bob");

        one.Stop();
        Assert.Equal(0, Seat(bob.PushWith("away")));
        // Nobody asks anything: the server that stays up wakes for the grace's end it heard of in the push.
        var freed = bob.PushWith("freed");
        Assert.Equal(0, Seat(freed));
        var view = freed.GetProperty("view");
        Assert.Equal(("forfeit", 1), (view.GetProperty("result").GetString(), view.GetProperty("winner").GetInt32()));
    }

    [Fact]
    public void A_server_that_loses_redis_says_so_and_refuses_room_requests_while_the_other_servers_matches_go_on()
    {
        using var link = new CuttableProxy(_redis.EndPoint);
        using var cut = ServerProcess.Start("--redis", link.EndPoint.ToString());
        using var whole = ServerProcess.Start("--redis", _redis.Address);
        using var ann = new RoomPeer(cut.EndPoint);
        using var bob = new RoomPeer(whole.EndPoint);
        using var cy = new RoomPeer(whole.EndPoint);
        using var dan = new RoomPeer(whole.EndPoint);
        var annRoom = Create(ann, "Ann");
        Join(bob, annRoom, "Bob");
        var cyRoom = Create(cy, "Cy");
        Join(dan, cyRoom, "Dan");

        link.Refusing = true;
        link.Cut();
        var notice = ann.PushWith("unavailable");
        Assert.Contains("cannot be reached", notice.GetProperty("error").GetString());
        Assert.True(cut.WaitFor("ROOMS store-unavailable"), cut.Output);
        var (err, body) = ann.Ask(MoveRequest(annRoom, 3));
        Assert.Equal(503, err);
        Assert.StartsWith("rooms are unavailable: Redis at " + link.EndPoint, body.GetProperty("error").GetString());
        Assert.Equal(0, ann.Ask("{\"cmd\":\"time\"}").err);   // the rest of the server goes on

        cy.Ok(MoveRequest(cyRoom, 2));
        Assert.Equal(0, Seat(dan.PushWith("moved")));

        link.Refusing = false;
        ann.PushWith("available");
        // The client library says Redis is back when its first connection is; the second can still be coming up
        // for a moment, and a move sent then is refused with 503. Such a move is the player's to send again.
        var again = System.Diagnostics.Stopwatch.StartNew();
        while (ann.Ask(MoveRequest(annRoom, 3)).err == 503 && again.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(100);
        Assert.Equal(0, Seat(bob.PushWith("moved")));
    }

    [Fact]
    public void A_server_started_before_its_redis_refuses_rooms_until_redis_is_there_and_then_hears_the_others()
    {
        using var link = new CuttableProxy(_redis.EndPoint) { Refusing = true };
        using var early = ServerProcess.Start("--redis", link.EndPoint.ToString());
        using var other = ServerProcess.Start("--redis", _redis.Address);
        using var ann = new RoomPeer(early.EndPoint);
        using var bob = new RoomPeer(other.EndPoint);
        var (err, body) = ann.Ask("{\"cmd\":\"room.list\"}");
        Assert.Equal(503, err);
        Assert.Contains("cannot be reached", body.GetProperty("error").GetString());

        link.Refusing = false;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (ann.Ask("{\"cmd\":\"room.list\"}").err != 0)
        {
            Assert.True(DateTime.UtcNow < until, "the server never reached its Redis:\n" + early.Output);
            Thread.Sleep(100);
        }
        var room = Create(bob, "Bob");
        Join(ann, room, "Ann");
        bob.Ok(MoveRequest(room, 4));
        Assert.Equal(0, Seat(ann.PushWith("moved")));   // heard through the subscription made late
    }
}
