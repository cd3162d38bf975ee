// Two players of Four in a Row, each a lua command of its own, play a whole match through a demo server
// process: once straight through, once with the second player's connection cut in the middle, after which
// the launcher reconnects, the seat is taken back and the match goes on as it was, and once on two server
// processes that share their rooms through one redis-server.
using Tools.Tests.Shared;

namespace Host.Tests.LuaHost;

public sealed class FourMatchTests(PackagedHall hall) : IClassFixture<PackagedHall>
{
    private const string Script = "content/games/four/tests/players/match.lua";

    private string Data(string who) => Directory.CreateDirectory(Path.Combine(hall.Scripts, $"{who}-{Guid.NewGuid():N}")).FullName;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_players_play_a_whole_match_through_the_server(bool dropInTheMiddle)
    {
        using var server = ServerProcess.Start();
        using var relay = new CuttableProxy(server.EndPoint);
        using var first = new LuaPlayer("first", hall.Packaged, server.EndPoint.ToString(), Data("first"), Script, "first", "1");
        var room = first.WaitFor("four: room ")["four: room ".Length..];
        using var second = new LuaPlayer("second", hall.Packaged, relay.EndPoint.ToString(), Data("second"), Script, "second", "2", room);

        if (dropInTheMiddle)
        {
            second.WaitFor("four: moved 2");
            relay.Cut();
            second.WaitFor("four: reconnecting");
            first.WaitFor("four: away");
        }

        // Column 1 against column 2: the first player's fourth disc wins.
        Assert.Equal("four: over won 0", first.WaitFor("four: over"));
        Assert.Equal("four: over won 0", second.WaitFor("four: over"));
        Assert.True(first.Exit() == 0, first.Output);
        Assert.True(second.Exit() == 0, second.Output);
        Assert.Equal(3, second.Output.Split('\n').Count(l => l.StartsWith("four: moved ")));
    }

    [Fact]
    public void Two_players_on_different_server_processes_sharing_one_redis_play_a_whole_match()
    {
        using var redis = new RedisProcess();
        using var one = ServerProcess.Start("--redis", redis.Address);
        using var two = ServerProcess.Start("--redis", redis.Address);
        using var first = new LuaPlayer("first", hall.Packaged, one.EndPoint.ToString(), Data("first"), Script, "first", "1");
        var room = first.WaitFor("four: room ")["four: room ".Length..];
        using var second = new LuaPlayer("second", hall.Packaged, two.EndPoint.ToString(), Data("second"), Script, "second", "2", room);

        Assert.Equal("four: over won 0", first.WaitFor("four: over"));
        Assert.Equal("four: over won 0", second.WaitFor("four: over"));
        Assert.True(first.Exit() == 0, first.Output);
        Assert.True(second.Exit() == 0, second.Output);
    }
}
