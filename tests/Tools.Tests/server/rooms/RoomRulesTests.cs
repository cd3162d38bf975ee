// The rules of rooms, pure: who may join, leave and move, and what clocks and grace periods do when they run out.
using Pelmora.Tools.Server.Rooms;

namespace Tools.Tests.server.rooms;

/// <summary>
/// The tests drive the rules through RoomTable, which holds the room, the resume tokens and a
/// clock, Now, that these tests move by hand, so no test sleeps. In a playing table "ann" has seat
/// 0 and "bob" seat 1; those names stand for connections. A move has 20 seconds and a dropped seat
/// is held for 30.
/// </summary>
public sealed class RoomRulesTests
{
    /// <summary>
    /// A case holds a label, a starting table, an action, the error code and a part of the message.
    /// The action may take several steps, and the change it returns last is the one checked.
    /// Play(0, 1, 0, 1, 0, 1, 0) alternates the seats, so seat 0 stacks four in column 0 and wins;
    /// six moves in column 2 fill it without a line and bring the turn back to ann. Adding exactly
    /// Clock or Grace to Now already counts as run out.
    /// </summary>
    public static TheoryData<string, Func<RoomTable>, Func<RoomTable, RoomChange>, ushort, string> Refusals => new()
    {
        { "join a full room", RoomTable.Playing, t => t.Join("cy"), RoomError.Conflict, "room 7 is full" },
        { "join a seat twice", RoomTable.Waiting, t => t.Join("ann"), RoomError.Conflict, "you already play seat 0" },
        { "join a room that is not there", () => new RoomTable(), t => t.Join("ann"), RoomError.NotFound, "there is no room 7" },
        { "watch a room that has all its spectators", RoomTable.Playing, t => { for (var i = 0; i < RoomRules.MaxSpectators; i++) t.Join("eye" + i, spectate: true); return t.Join("eve", spectate: true); }, RoomError.Conflict, "has its 32 spectators already" },
        { "leave twice", RoomTable.Playing, t => { t.Join("cy", spectate: true); t.Leave("cy"); return t.Leave("cy"); }, RoomError.Conflict, "you are not in room 7" },
        { "a move out of turn", RoomTable.Playing, t => t.Move("bob", 3), RoomError.Conflict, "it is not your turn: seat 0 plays" },
        { "a move for the other seat", RoomTable.Playing, t => t.Move("ann", 3, seat: 1), RoomError.Forbidden, "seat 1 is not yours; you play seat 0" },
        { "a move by a spectator", RoomTable.Playing, t => { t.Join("cy", spectate: true); return t.Move("cy", 3); }, RoomError.Forbidden, "you have no seat in room 7" },
        { "a move from outside the room", RoomTable.Playing, t => t.Move("eve", 3), RoomError.Forbidden, "you have no seat in room 7" },
        { "a move before the game began", RoomTable.Waiting, t => t.Move("ann", 3), RoomError.Conflict, "has not begun" },
        { "a move after the game ended", RoomTable.Playing, t => { t.Play(0, 1, 0, 1, 0, 1, 0); return t.Move("bob", 1); }, RoomError.Conflict, "the game in room 7 is over" },
        { "a move after the room closed", RoomTable.Playing, t => { t.Leave("ann"); t.Leave("bob"); return t.Move("ann", 3); }, RoomError.NotFound, "there is no room 7" },
        { "a move after the clock ran out", RoomTable.Playing, t => { t.Now += (long)RoomTable.Clock.TotalMilliseconds; return t.Move("ann", 3); }, RoomError.Conflict, "is over" },
        { "a column that is not there", RoomTable.Playing, t => t.Move("ann", 7), RoomError.BadRequest, "illegal move: there is no column 7" },
        { "a full column", RoomTable.Playing, t => { t.Play(2, 2, 2, 2, 2, 2); return t.Move("ann", 2); }, RoomError.BadRequest, "illegal move: column 2 is full" },
        { "a seat taken back with another's token", RoomTable.Playing, t => { t.Drop("bob"); return t.Resume("not-a-token", "eve"); }, RoomError.Forbidden, "no seat of room 7 is held for you" },
        { "a seat taken back after its grace", RoomTable.Playing, t => { t.Drop("bob"); t.Now += (long)RoomTable.Grace.TotalMilliseconds; return t.Resume(t.Tokens["bob"], "bob2"); }, RoomError.Forbidden, "no seat of room 7 is held for you" },
        { "a rematch while playing", RoomTable.Playing, t => t.Rematch("ann"), RoomError.Conflict, "is not over" },
        { "a rematch with an empty seat", RoomTable.Playing, t => { t.Leave("bob"); return t.Rematch("ann"); }, RoomError.Conflict, "seat 1 of room 7 is empty" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_request_against_the_rules_is_refused_with_its_reason(string what, Func<RoomTable> start, Func<RoomTable, RoomChange> act, ushort code, string says)
    {
        var table = start();
        // Null when the table starts without a room; the version check at the end is then skipped.
        var version = table.Room?.Version;
        var change = act(table);
        Assert.True(change.Error is not null, what + " was not refused");
        Assert.Equal(code, change.Error!.Code);
        Assert.Contains(says, change.Error.Message);
        // A refusal can still carry a write, which is left out here. Otherwise the version must
        // not go back; it may have grown, since the action's earlier steps can change the room
        // before the refused one.
        if (!change.Writes && version is not null && table.Room is not null) Assert.True(table.Room.Version >= version);
    }

    [Fact]
    public void A_refused_move_leaves_the_board_and_the_turn_as_they_were()
    {
        var table = RoomTable.Playing();
        // After this move seat 1 is on turn, so the three attempts below fail for different
        // reasons: ann is out of turn, bob names a seat that is not his, and column 9 does not
        // exist.
        table.Play(3);
        var before = RoomJson.Write(table.Room!);
        foreach (var refused in new[] { table.Move("ann", 4), table.Move("bob", 4, seat: 0), table.Move("bob", 9) })
        {
            Assert.NotNull(refused.Error);
            Assert.False(refused.Writes);
        }
        // Comparing the written JSON covers the whole stored room, not just the board and the
        // turn.
        Assert.Equal(before, RoomJson.Write(table.Room!));
    }

    [Fact]
    public void The_room_starts_when_its_seats_fill_and_four_in_a_line_win()
    {
        var table = RoomTable.Waiting();
        Assert.Equal(RoomStatus.Waiting, table.Room!.Status);
        var joined = table.Join("bob");
        Assert.Equal(new[] { "joined", "started" }, RoomTable.Names(joined));
        Assert.Equal((RoomStatus.Playing, 0, table.Now + 20_000L), (table.Room!.Status, table.Room.Turn, table.Room.MoveDeadline!.Value));

        // Ten moves leave ann on turn with pieces at (0,0), (1,1) and (2,2), and column 3 filled
        // to height three, so her next piece lands at (3,3). Bob holds columns 1 to 3 of the
        // bottom row; his last piece goes to column 6 because column 4 would win for him.
        table.Play(0, 1, 1, 2, 2, 3, 2, 3, 3, 6);
        var won = table.Move("ann", 3);   // the diagonal (0,0) (1,1) (2,2) (3,3)
        Assert.Equal(new[] { "moved", "over" }, RoomTable.Names(won));
        Assert.Equal(("won", 0), (table.Room!.Result, table.Room.Winner!.Value));
        Assert.Equal("[[0,0],[1,1],[2,2],[3,3]]", table.Room.State["line"]!.ToJsonString());
        // A finished game has no clock left to wake for.
        Assert.Null(RoomRules.NextDeadline(table.Room));
    }

    [Fact]
    public void Each_move_passes_the_turn_with_a_fresh_clock_and_a_clock_that_runs_out_loses()
    {
        var table = RoomTable.Playing();
        // Ann uses 15 of her 20 seconds. Bob's deadline is nevertheless a full 20 seconds after
        // her move: unused time is not carried over, and neither is used time.
        table.Now += 15_000;
        table.Play(3);
        Assert.Equal((1, table.Now + 20_000), (table.Room!.Turn, table.Room.MoveDeadline!.Value));
        // Lands exactly on the deadline, which already counts as late. Seat 1 was on turn, so seat
        // 0 wins.
        table.Now += 20_000;
        var late = table.Expire();
        Assert.Equal(new[] { "timeout", "over" }, RoomTable.Names(late));
        Assert.Equal(("timeout", 0), (table.Room!.Result, table.Room.Winner!.Value));
    }

    [Fact]
    public void A_dropped_seat_is_held_with_its_clock_standing_and_taken_back_by_its_token()
    {
        var table = RoomTable.Playing();
        // Five of the 20 seconds are spent before the drop, so 15,000 ms are put aside in
        // ClockLeftMs while the move deadline is cleared. The next deadline is then the end of the
        // grace.
        table.Now += 5_000;
        Assert.Equal(new[] { "away" }, RoomTable.Names(table.Drop("ann")));
        Assert.Null(table.Room!.MoveDeadline);
        Assert.Equal(15_000, table.Room.ClockLeftMs);
        Assert.Equal(table.Now + 30_000, RoomRules.NextDeadline(table.Room));

        table.Now += 29_000;
        Assert.False(table.Expire().Writes);   // a second of grace left: nothing runs out
        // The token proves the claim to the seat, and the second argument is the new connection
        // that takes it over.
        var back = table.Resume(table.Tokens["ann"], "ann-again");
        Assert.Equal(new[] { "back" }, RoomTable.Names(back));
        Assert.Equal(0, back.Grant!.Seat);
        // The clock goes on with the 15 seconds it had left; the 29 seconds away cost nothing, and
        // the return does not refill it.
        Assert.Equal(table.Now + 15_000, table.Room!.MoveDeadline);
        Assert.Null(table.Move("ann-again", 3).Error);
        Assert.NotNull(table.Move("ann", 4).Error);   // the old connection no longer plays the seat
    }

    [Fact]
    public void A_seat_not_taken_back_within_the_grace_is_freed_and_the_other_wins()
    {
        var table = RoomTable.Playing();
        table.Play(3);
        table.Drop("bob");   // on turn: the clock stands, only the grace runs
        // Thirty seconds is also more than the 20-second move clock. The result "forfeit" instead
        // of "timeout" shows that bob's clock really stood still while he was away.
        table.Now += 30_000;
        var expired = table.Expire();
        Assert.Equal(new[] { "freed", "over" }, RoomTable.Names(expired));
        Assert.Equal(1, expired.Events[0].Seat);
        Assert.Equal(("forfeit", 0), (table.Room!.Result, table.Room.Winner!.Value));
        Assert.Null(table.Room.Seats[1]);

        // The freed seat takes a new player, who starts a game at once.
        Assert.Equal(new[] { "joined", "started" }, RoomTable.Names(table.Join("cy")));
        // Seat 0 opened the first game, so the new one is opened by seat 1, which cy has just
        // taken.
        Assert.Equal((1, "Player cy"), (table.Room!.Turn, table.Room.Seats[1]!.Name));
    }

    [Fact]
    public void Both_players_asking_for_a_rematch_start_a_game_the_other_seat_opens()
    {
        var table = RoomTable.Playing();
        // Seat 0 wins with four in column 0, which ends the game and so permits a rematch.
        table.Play(0, 1, 0, 1, 0, 1, 0);
        // One request is recorded but starts nothing; the game begins when the second seat has
        // asked too, with an empty board and seat 1 to open.
        Assert.Equal(new[] { "rematch" }, RoomTable.Names(table.Rematch("bob")));
        Assert.Equal(RoomStatus.Over, table.Room!.Status);
        Assert.Equal(new[] { "rematch", "started" }, RoomTable.Names(table.Rematch("ann")));
        Assert.Equal((RoomStatus.Playing, 1), (table.Room!.Status, table.Room.Turn));
        Assert.Equal("[[],[],[],[],[],[],[]]", table.Room.State["columns"]!.ToJsonString());
    }

    [Fact]
    public void The_last_member_leaving_closes_the_room_and_a_spectator_leaving_does_not_end_the_game()
    {
        var table = RoomTable.Playing();
        Assert.Equal(new[] { "watching" }, RoomTable.Names(table.Join("cy", spectate: true)));
        Assert.Equal(new[] { "unwatched" }, RoomTable.Names(table.Leave("cy")));
        Assert.Equal(RoomStatus.Playing, table.Room!.Status);
        // A player who leaves during the game forfeits it, unlike the spectator above, and the
        // room stays because ann is still in it.
        Assert.Equal(new[] { "left", "over" }, RoomTable.Names(table.Leave("bob")));
        Assert.Equal(("forfeit", 0), (table.Room!.Result, table.Room.Winner!.Value));
        var last = table.Leave("ann");
        // A change with no After state means that the room is gone, and the table then holds none.
        Assert.Null(last.After);
        Assert.Null(table.Room);
    }

    [Fact]
    public void The_view_shows_no_token_and_no_connection()
    {
        var table = RoomTable.Playing();
        table.Join("cy", spectate: true);
        var view = RoomView.Of(table.Room!, table.Now, 20_000).ToJsonString();
        Assert.DoesNotContain(table.Tokens["ann"], view);
        // The quotes matter: they match the bare connection name and not a display name such as
        // "Player bob", which the view may show.
        Assert.DoesNotContain("\"bob\"", view);
        // Spectators appear as a number.
        Assert.Contains("\"spectators\":1", view);
    }
}
