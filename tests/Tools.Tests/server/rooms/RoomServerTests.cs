// Rooms through a real demo server on loopback: two players and a spectator, a drop taken back within the
// grace, and a grace that runs out.
using System.Net;
using System.Text.Json;
using Pelmora.Tools.Server;
using Pelmora.Tools.Server.Rooms;

namespace Tools.Tests.server.rooms;

/// <summary>
/// Plays the room protocol over real loopback connections, with a new server for each test. A test
/// opens RoomPeer clients, sends JSON requests through Ok or Ask, and reads what the server pushes
/// to the other members through PushWith. Order matters: a room must be created before its id can
/// be joined, and a player's token must be read before the connection drops, because that token is
/// what a later connection resumes with. Together the tests cover a full match with a rematch, a
/// seat taken back, a seat lost, refused requests and the limits on rooms and names.
/// </summary>
public sealed class RoomServerTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only once the server has
    /// started and tests read it from LocalEndPoints[0]. A null grace means the default from
    /// RoomRules; only the expiry test passes its own.
    /// </summary>
    private static DemoServer Start(TimeSpan? grace = null)
    {
        var server = new DemoServer([new IPEndPoint(IPAddress.Loopback, 0)], rooms: new RoomSettings { Grace = grace ?? RoomRules.DefaultGrace });
        server.Start();
        return server;
    }

    /// <summary>
    /// Reads the first event of a push and nothing after it; a push with an empty event list throws
    /// here and fails the test.
    /// </summary>
    private static int Seat(JsonElement push) => push.GetProperty("events").EnumerateArray().First().GetProperty("seat").GetInt32();

    /// <summary>
    /// Sends no seat, so the server has to work out which seat plays from the connection the
    /// request came on.
    /// </summary>
    private static void Move(RoomPeer who, string room, int column) =>
        who.Ok($"{{\"cmd\":\"room.move\",\"room\":\"{room}\",\"move\":{{\"column\":{column}}}}}");

    [Fact]
    public void Two_players_and_a_spectator_from_the_list_play_a_whole_game()
    {
        using var server = Start();
        using var ann = new RoomPeer(server.LocalEndPoints[0]);
        using var bob = new RoomPeer(server.LocalEndPoints[0]);
        using var cy = new RoomPeer(server.LocalEndPoints[0]);
        ann.Ok("{\"cmd\":\"login\",\"name\":\"Ann\"}");
        var made = ann.Ok("{\"cmd\":\"room.create\",\"game\":\"four\"}");
        var room = made.GetProperty("room").GetProperty("id").GetString()!;
        Assert.Equal((0, "waiting", "Ann"), (made.GetProperty("seat").GetInt32(), made.GetProperty("room").GetProperty("status").GetString(), made.GetProperty("room").GetProperty("seats")[0].GetProperty("name").GetString()));

        // Single also checks the listing itself: it throws if the room is missing or listed twice.
        // The second seat must be JSON null, which is how an open seat shows before Bob joins.
        var listed = cy.Ok("{\"cmd\":\"room.list\"}").GetProperty("rooms").EnumerateArray().Single(r => r.GetProperty("id").GetString() == room);
        Assert.Equal(JsonValueKind.Null, listed.GetProperty("seats")[1].ValueKind);
        cy.Ok($"{{\"cmd\":\"room.join\",\"room\":\"{room}\",\"spectate\":true}}");
        var joined = bob.Ok($"{{\"cmd\":\"room.join\",\"room\":\"{room}\",\"name\":\"Bob\"}}");
        Assert.Equal(1, joined.GetProperty("seat").GetInt32());
        Assert.Equal("playing", ann.PushWith("started").GetProperty("view").GetProperty("status").GetString());

        // The server keeps the turn: Bob may not open, nor play Ann's seat.
        Assert.Equal(RoomError.Conflict, bob.Ask($"{{\"cmd\":\"room.move\",\"room\":\"{room}\",\"move\":{{\"column\":3}}}}").err);
        // Naming seat 0 changes the refusal: Bob's own move out of turn is a Conflict, while a
        // move for a seat he does not hold is Forbidden.
        var (err, body) = bob.Ask($"{{\"cmd\":\"room.move\",\"room\":\"{room}\",\"seat\":0,\"move\":{{\"column\":3}}}}");
        Assert.Equal(RoomError.Forbidden, err);
        Assert.Contains("is not yours", body.GetProperty("error").GetString());

        // Six moves stack three discs for Ann in column 0 and three for Bob in column 1, one short
        // of a win for either, so the match is still running when the loop ends.
        foreach (var (who, column) in new[] { (ann, 0), (bob, 1), (ann, 0), (bob, 1), (ann, 0), (bob, 1) })
        {
            Move(who, room, column);
            // The player who moved and the spectator are told as well as the opponent, and the
            // push names the seat that moved: 0 for Ann, 1 for Bob.
            foreach (var member in new[] { ann, bob, cy }) Assert.Equal(who == ann ? 0 : 1, Seat(member.PushWith("moved")));
        }
        // Ann's fourth disc in column 0 completes a vertical four, so seat 0 wins.
        Move(ann, room, 0);
        foreach (var member in new[] { ann, bob, cy })
        {
            var view = member.PushWith("over").GetProperty("view");
            Assert.Equal(("won", 0), (view.GetProperty("result").GetString(), view.GetProperty("winner").GetInt32()));
        }
        // It would be Bob's turn by alternation, and column 1 has only three discs, so the refusal
        // comes from the match being over.
        Assert.Equal(RoomError.Conflict, bob.Ask($"{{\"cmd\":\"room.move\",\"room\":\"{room}\",\"move\":{{\"column\":1}}}}").err);

        // Both players ask before the new start is checked. The turn is then 1, although seat 0
        // opened the first match, so the opening move has passed to Bob.
        bob.Ok($"{{\"cmd\":\"room.rematch\",\"room\":\"{room}\"}}");
        ann.Ok($"{{\"cmd\":\"room.rematch\",\"room\":\"{room}\"}}");
        Assert.Equal(1, cy.PushWith("started").GetProperty("view").GetProperty("turn").GetInt32());
    }

    [Fact]
    public void A_dropped_player_comes_back_on_a_new_connection_and_finds_the_match_as_it_was()
    {
        using var server = Start();
        using var ann = new RoomPeer(server.LocalEndPoints[0]);
        var bob = new RoomPeer(server.LocalEndPoints[0]);
        var room = ann.Ok("{\"cmd\":\"room.create\",\"game\":\"four\",\"name\":\"Ann\"}").GetProperty("room").GetProperty("id").GetString()!;
        bob.Ok($"{{\"cmd\":\"room.join\",\"room\":\"{room}\",\"name\":\"Bob\"}}");
        // A disc on the board before the drop gives the resumed match something to be compared
        // with, and leaves the turn with Bob.
        Move(ann, room, 3);
        var token = bob.Token!;
        bob.Drop();

        var away = ann.PushWith("away");
        Assert.Equal(1, Seat(away));
        var seat = away.GetProperty("view").GetProperty("seats")[1];
        Assert.True(seat.GetProperty("away").GetBoolean());
        // Zero fails as well as anything above 30,000 ms. The match clock must also stand still
        // while the seat is away, and the "back" push below shows it running again.
        Assert.InRange(seat.GetProperty("awayMs").GetInt64(), 1, 30_000);
        Assert.False(away.GetProperty("view").GetProperty("clockRuns").GetBoolean());

        using var bobAgain = new RoomPeer(server.LocalEndPoints[0]);
        var back = bobAgain.Ok($"{{\"cmd\":\"room.resume\",\"room\":\"{room}\",\"token\":\"{token}\"}}");
        Assert.Equal(1, back.GetProperty("seat").GetInt32());
        // Seven columns with one disc of seat 0 in column 3, exactly what Ann played before the
        // drop. The raw text is compared, so the JSON spacing counts too.
        Assert.Equal("[[],[],[],[0],[],[],[]]", back.GetProperty("room").GetProperty("state").GetProperty("columns").GetRawText());
        Assert.True(ann.PushWith("back").GetProperty("view").GetProperty("clockRuns").GetBoolean());
        // An accepted move shows that the new connection holds seat 1 in full, including the turn
        // that was waiting for Bob.
        Move(bobAgain, room, 3);
        Assert.Equal(1, Seat(ann.PushWith("moved")));
        bob.Dispose();
    }

    [Fact]
    public void A_seat_not_taken_back_within_the_grace_is_freed_and_the_others_are_told()
    {
        // The test really waits for the grace to run out, so it is cut to 300 ms.
        using var server = Start(grace: TimeSpan.FromMilliseconds(300));
        using var ann = new RoomPeer(server.LocalEndPoints[0]);
        using var bob = new RoomPeer(server.LocalEndPoints[0]);
        var room = ann.Ok("{\"cmd\":\"room.create\",\"game\":\"four\",\"name\":\"Ann\"}").GetProperty("room").GetProperty("id").GetString()!;
        bob.Ok($"{{\"cmd\":\"room.join\",\"room\":\"{room}\",\"name\":\"Bob\"}}");
        var token = bob.Token!;
        bob.Drop();

        Assert.Equal(1, Seat(ann.PushWith("away")));
        var freed = ann.PushWith("freed");
        Assert.Equal(1, Seat(freed));
        var view = freed.GetProperty("view");
        Assert.Equal(JsonValueKind.Null, view.GetProperty("seats")[1].ValueKind);
        // No disc was played, yet the match ends: losing seat 1 for good counts as a forfeit, and
        // Ann in seat 0 wins.
        Assert.Equal(("forfeit", 0), (view.GetProperty("result").GetString(), view.GetProperty("winner").GetInt32()));

        using var late = new RoomPeer(server.LocalEndPoints[0]);
        // The token was valid until the seat was freed. The answer is Forbidden and not NotFound,
        // which is the code for a room that does not exist.
        Assert.Equal(RoomError.Forbidden, late.Ask($"{{\"cmd\":\"room.resume\",\"room\":\"{room}\",\"token\":\"{token}\"}}").err);
    }

    /// <summary>
    /// Each row runs against a new server that has no rooms. The resume row names room 1 but still
    /// gets BadRequest, not NotFound, so the missing token is reported ahead of the missing room.
    /// </summary>
    [Theory]
    [InlineData("{\"cmd\":\"room.create\"}", RoomError.BadRequest, "room.create needs")]
    [InlineData("{\"cmd\":\"room.create\",\"game\":\"chess\"}", RoomError.BadRequest, "there is no game \"chess\"")]
    [InlineData("{\"cmd\":\"room.join\"}", RoomError.BadRequest, "room.join needs a text field \"room\"")]
    [InlineData("{\"cmd\":\"room.join\",\"room\":\"404\"}", RoomError.NotFound, "there is no room 404")]
    [InlineData("{\"cmd\":\"room.resume\",\"room\":\"1\"}", RoomError.BadRequest, "room.resume needs a text field \"token\"")]
    [InlineData("{\"cmd\":\"room.dance\",\"room\":\"1\"}", RoomError.BadRequest, "unknown command: room.dance")]
    public void Malformed_room_requests_are_refused_with_their_reason(string request, ushort code, string says)
    {
        using var server = Start();
        using var peer = new RoomPeer(server.LocalEndPoints[0]);
        var (err, body) = peer.Ask(request);
        Assert.Equal(code, err);
        Assert.Contains(says, body.GetProperty("error").GetString());
    }

    [Fact]
    public void One_connection_cannot_make_rooms_without_end_and_long_names_are_cut()
    {
        using var server = Start();
        using var peer = new RoomPeer(server.LocalEndPoints[0]);
        var made = peer.Ok($"{{\"cmd\":\"room.create\",\"game\":\"four\",\"name\":\"{new string('n', 500)}\"}}");
        Assert.Equal(new string('n', RoomService.MaxName), made.GetProperty("room").GetProperty("seats")[0].GetProperty("name").GetString());
        // Starts at 1 because the room with the long name already counts towards the limit; after
        // the loop the connection holds exactly MaxRoomsPerConnection rooms.
        for (var i = 1; i < RoomService.MaxRoomsPerConnection; i++) peer.Ok("{\"cmd\":\"room.create\",\"game\":\"four\"}");
        var (err, body) = peer.Ask("{\"cmd\":\"room.create\",\"game\":\"four\"}");
        Assert.Equal(RoomError.Conflict, err);
        Assert.Contains("leave one first", body.GetProperty("error").GetString());
        // Leaving one room makes space for exactly one more. The total at the end equals the limit
        // only if the left room is gone from the list and the refused request created nothing.
        peer.Ok($"{{\"cmd\":\"room.leave\",\"room\":\"{made.GetProperty("room").GetProperty("id").GetString()}\"}}");
        peer.Ok("{\"cmd\":\"room.create\",\"game\":\"four\"}");
        Assert.Equal(RoomService.MaxRoomsPerConnection, peer.Ok("{\"cmd\":\"room.list\"}").GetProperty("total").GetInt32());
    }
}
