
namespace LuaBinding;

/// <summary>The default runner: counts frames and seconds from the per-frame driver; fetches finish when their IsDone is true.</summary>
public sealed class FrameWaitRunner : IWaitRunner
{
    private readonly List<(Func<float, bool> ready, Action done)> _waiting = [];
    // This frame's waits that are over; kept from frame to frame, so that a frame allocates no list.
    private readonly List<Action> _due = [];

    public void WaitSeconds(float seconds, Action done)
    {
        var left = seconds;
        _waiting.Add((dt => (left -= dt) <= 0, done));
    }

    public void WaitFrames(int frames, Action done)
    {
        var left = frames;
        _waiting.Add((_ => --left <= 0, done));
    }

    public void WaitFetch(object request, Action done)
    {
        var isDone = request.GetType().GetProperty("isDone") ?? request.GetType().GetProperty("IsDone")
            ?? throw new ArgumentException($"{request.GetType().Name} has no isDone");
        _waiting.Add((_ => (bool)isDone.GetValue(request)!, done));
    }

    /// <summary>Advances every wait by one frame of <paramref name="deltaTime"/> seconds and calls those that are over.</summary>
    public void Tick(float deltaTime)
    {
        for (var i = 0; i < _waiting.Count; i++)
        {
            if (!_waiting[i].ready(deltaTime)) continue;
            _due.Add(_waiting[i].done);
            _waiting.RemoveAt(i--);
        }
        // Called after the scan, since a wait that ends may start another; one that fails drops the rest of this frame's, as it always did.
        try
        {
            foreach (var d in _due) d();
        }
        finally { _due.Clear(); }
    }
}
