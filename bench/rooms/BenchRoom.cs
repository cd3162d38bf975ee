// One room of the rooms benchmark: two players and two spectators; the player on turn moves on the room's
// beat, and the time from the move's send to each member's push is one sample.
using System.Diagnostics;
using System.Text.Json;

namespace Pelmora.Bench.Rooms;

internal sealed class BenchRoom
{
    public const int Members = 4;

    private readonly BenchMember[] _members;
    private readonly object _lock = new();
    private string _id = "";
    private JsonElement _view;
    private long _sentAt;
    private int _heard = Members;

    public BenchRoom(BenchMember[] members)
    {
        _members = members;
        for (var i = 0; i < members.Length; i++) members[i].OnPush = Heard;
    }

    /// <summary>Where samples go while the benchmark measures; null while it warms up.</summary>
    public volatile Samples? Measuring;

    public async Task Open()
    {
        var made = await _members[0].Ok("{\"cmd\":\"room.create\",\"game\":\"four\",\"name\":\"a\"}");
        _id = made.GetProperty("room").GetProperty("id").GetString()!;
        await _members[1].Ok($"{{\"cmd\":\"room.join\",\"room\":\"{_id}\",\"name\":\"b\"}}");
        await _members[2].Ok($"{{\"cmd\":\"room.join\",\"room\":\"{_id}\",\"spectate\":true}}");
        var last = await _members[3].Ok($"{{\"cmd\":\"room.join\",\"room\":\"{_id}\",\"spectate\":true}}");
        lock (_lock)
        {
            var room = last.GetProperty("room");
            if (_view.ValueKind != JsonValueKind.Object || room.GetProperty("version").GetInt64() > _view.GetProperty("version").GetInt64()) _view = room;
        }
    }

    /// <summary>Plays on every beat until <paramref name="stop"/>; a move still unheard by someone skips the beat.</summary>
    public async Task Play(TimeSpan beat, TimeSpan offset, CancellationToken stop)
    {
        await Task.Delay(offset, CancellationToken.None);
        using var timer = new PeriodicTimer(beat);
        while (await Waited(timer, stop))
        {
            JsonElement view;
            lock (_lock)
            {
                if (_heard < Members && Stopwatch.GetElapsedTime(_sentAt) < TimeSpan.FromSeconds(5)) continue;
                view = _view;
            }
            var status = view.GetProperty("status").GetString();
            if (status == "over")
            {
                // Both ask; the second starts the next game, and its push brings the new view.
                await _members[0].Ask($"{{\"cmd\":\"room.rematch\",\"room\":\"{_id}\"}}");
                await _members[1].Ask($"{{\"cmd\":\"room.rematch\",\"room\":\"{_id}\"}}");
                continue;
            }
            if (status != "playing") continue;
            var turn = view.GetProperty("turn").GetInt32();
            // The seat on turn drops in its own column: the opener's fourth disc wins, then a rematch.
            lock (_lock)
            {
                _heard = 0;
                _sentAt = Stopwatch.GetTimestamp();
            }
            _ = _members[turn].Ask($"{{\"cmd\":\"room.move\",\"room\":\"{_id}\",\"move\":{{\"column\":{turn}}}}}");
        }
    }

    private static async Task<bool> Waited(PeriodicTimer timer, CancellationToken stop)
    {
        try { return await timer.WaitForNextTickAsync(stop); }
        catch (OperationCanceledException) { return false; }
    }

    private void Heard(JsonElement push, long arrived)
    {
        var moved = false;
        foreach (var e in push.GetProperty("events").EnumerateArray())
            if (e.GetProperty("event").GetString() == "moved") moved = true;
        lock (_lock)
        {
            // Pushes of the room's making may come before the answer that opened it here.
            if (push.TryGetProperty("view", out var view) && view.ValueKind == JsonValueKind.Object &&
                (_view.ValueKind != JsonValueKind.Object || view.GetProperty("version").GetInt64() > _view.GetProperty("version").GetInt64())) _view = view;
            if (!moved) return;
            _heard++;
            Measuring?.Add(Stopwatch.GetElapsedTime(_sentAt, arrived).TotalMicroseconds);
        }
    }
}

/// <summary>Latency samples in microseconds, from many threads.</summary>
internal sealed class Samples
{
    private readonly List<double> _values = new();

    public void Add(double us)
    {
        lock (_values) _values.Add(us);
    }

    public int Count
    {
        get { lock (_values) return _values.Count; }
    }

    public double Percentile(double p)
    {
        lock (_values)
        {
            if (_values.Count == 0) return double.NaN;
            var sorted = _values.OrderBy(v => v).ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
        }
    }
}
