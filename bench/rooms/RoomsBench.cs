// `bench rooms`: room pushes fanned out to 100 rooms of 4 members (2 players, 2 spectators) while every room
// moves on a steady beat, through demo servers in processes of their own: one keeping rooms in memory (the
// baseline), one with rooms in Redis, and three sharing one Redis, each room's members spread over them.
// Figures: p50 and p99 from a move sent to each member's push received, and pushes received per second.
using System.Diagnostics;
using Pelmora.Bench.Net;
using Tools.Tests.Shared;

namespace Pelmora.Bench.Rooms;

public static class RoomsBench
{
    private const int RoomCount = 100;
    private static readonly TimeSpan s_beat = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan s_warmUp = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan s_measure = TimeSpan.FromSeconds(10);

    private sealed record Figures(double P50Us, double P99Us, double PushesPerSecond);

    public static int Run()
    {
        Console.WriteLine($"rooms: {RoomCount} rooms x {BenchRoom.Members} members, a move per room every {s_beat.TotalMilliseconds:N0} ms, " +
                          $"{s_measure.TotalSeconds:N0} s measured after {s_warmUp.TotalSeconds:N0} s; servers are child processes on loopback");
        var memory = Case(1, redis: false);
        Print("1 process, rooms in memory", memory, memory);
        Print("1 process, rooms in Redis", Case(1, redis: true), memory);
        Print("3 processes, rooms in one Redis", Case(3, redis: true), memory);
        return 0;
    }

    private static void Print(string what, Figures f, Figures baseline)
    {
        NetBench.Row(what + ": p50 move to push", f.P50Us, baseline.P50Us, "us", "");
        NetBench.Row(what + ": p99 move to push", f.P99Us, baseline.P99Us, "us", "");
        // Every eighth beat of a room asks for the rematch instead of moving: seven moves end each game.
        NetBench.Row(what + ": pushes received", f.PushesPerSecond, baseline.PushesPerSecond, "msg/s", $"steady {RoomCount * BenchRoom.Members * 1000 / s_beat.TotalMilliseconds * 7 / 8:N0}");
    }

    private static Figures Case(int processes, bool redis)
    {
        using var store = redis ? new RedisProcess() : null;
        var options = store is null ? [] : new[] { "--redis", store.Address };
        var servers = Enumerable.Range(0, processes).Select(_ => ServerProcess.Start(options)).ToList();
        var members = new List<BenchMember>();
        try
        {
            var rooms = new List<BenchRoom>();
            for (var r = 0; r < RoomCount; r++)
            {
                var inRoom = new BenchMember[BenchRoom.Members];
                for (var k = 0; k < inRoom.Length; k++)
                {
                    inRoom[k] = new BenchMember();
                    inRoom[k].Connect(servers[(r + k) % processes].EndPoint).GetAwaiter().GetResult();
                    members.Add(inRoom[k]);
                }
                rooms.Add(new BenchRoom(inRoom));
            }
            Task.WaitAll(rooms.Select(r => r.Open()).ToArray());

            using var stop = new CancellationTokenSource();
            var playing = rooms.Select((room, i) => room.Play(s_beat, s_beat * i / RoomCount, stop.Token)).ToArray();
            Thread.Sleep(s_warmUp);
            var samples = new Samples();
            foreach (var room in rooms) room.Measuring = samples;
            var clock = Stopwatch.StartNew();
            Thread.Sleep(s_measure);
            foreach (var room in rooms) room.Measuring = null;
            var seconds = clock.Elapsed.TotalSeconds;
            stop.Cancel();
            Task.WaitAll(playing, TimeSpan.FromSeconds(10));
            return new Figures(samples.Percentile(0.50), samples.Percentile(0.99), samples.Count / seconds);
        }
        finally
        {
            foreach (var member in members) member.Dispose();
            foreach (var server in servers) server.Dispose();
        }
    }
}
