// The registry of live behaviours: who still needs Start, and who gets Update, LateUpdate and FixedUpdate.
// Removal during a pass leaves a hole that is compacted after the pass, so iteration never skips or repeats.
namespace Engine;

internal sealed class LifeCycle
{
    private readonly List<Behaviour> _pendingStart = new();
    private readonly CallList _update = new(CallKind.Update);
    private readonly CallList _lateUpdate = new(CallKind.LateUpdate);
    private readonly CallList _fixedUpdate = new(CallKind.FixedUpdate);
    private readonly CallList _all = new(CallKind.None);

    /// <summary>Behaviour became live: it waits for Start, or joins the frame calls if it started before.</summary>
    public void Enlist(Behaviour b)
    {
        if (!b.Started)
        {
            if (!b.PendingStart) { b.PendingStart = true; _pendingStart.Add(b); }
            return;
        }
        JoinFrameCalls(b);
    }

    /// <summary>Behaviour stopped being live.</summary>
    public void Withdraw(Behaviour b)
    {
        // The pending list keeps the entry; RunStarts skips it by the flag (no linear removal).
        b.PendingStart = false;
        _update.Remove(b);
        _lateUpdate.Remove(b);
        _fixedUpdate.Remove(b);
        _all.Remove(b);
    }

    /// <summary>Runs Start of every live behaviour that has not started, including those made by other Starts.</summary>
    public void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                if (!b.PendingStart) continue;
                b.PendingStart = false;
                if (!b.Live || b.IsDestroyed) continue;
                b.Started = true;
                Call(b, static x => x.Start());
                if (b.Live && !b.IsDestroyed) JoinFrameCalls(b);
            }
        }
    }

    public void RunUpdate() => _update.Run();
    public void RunLateUpdate() => _lateUpdate.Run();
    public void RunFixedUpdate() => _fixedUpdate.Run();

    /// <summary>Every started, live behaviour, for application-wide notifications.</summary>
    public Behaviour[] Snapshot() => _all.ToArray();

    private void JoinFrameCalls(Behaviour b)
    {
        if (b.Kinds.HasUpdate) _update.Add(b);
        if (b.Kinds.HasLateUpdate) _lateUpdate.Add(b);
        if (b.Kinds.HasFixedUpdate) _fixedUpdate.Add(b);
        _all.Add(b);
    }

    /// <summary>Calls a life-cycle method; an exception is logged and the engine goes on with the next behaviour.</summary>
    public static void Call(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { EngineLog.Write(EngineEvents.LifeCycleCallFailed, e, b.GetType().Name); }
    }

    internal enum CallKind { Update, LateUpdate, FixedUpdate, None }

    /// <summary>An ordered list of behaviours for one kind of frame call; each behaviour remembers its slot.</summary>
    private sealed class CallList(CallKind kind)
    {
        private Behaviour?[] _items = new Behaviour?[64];
        private int _count;
        private int _holes;
        private bool _running;

        public void Add(Behaviour b)
        {
            if (b.Slots[(int)kind] >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            b.Slots[(int)kind] = _count;
            _items[_count++] = b;
        }

        public void Remove(Behaviour b)
        {
            int slot = b.Slots[(int)kind];
            if (slot < 0) return;
            b.Slots[(int)kind] = -1;
            // A behaviour of an earlier engine run remembers a slot of that run's list; here the same
            // slot may hold someone else.
            if (slot >= _count || !ReferenceEquals(_items[slot], b)) return;
            _items[slot] = null;
            _holes++;
            if (!_running) Compact();
        }

        public Behaviour[] ToArray()
        {
            var result = new List<Behaviour>(_count);
            for (int i = 0; i < _count; i++) if (_items[i] is { } b) result.Add(b);
            return result.ToArray();
        }

        public void Run()
        {
            _running = true;
            int n = _count;
            int next = 0;
            try
            {
                // An exception is logged and the pass resumes with the next behaviour; the guard sits
                // outside the loop so the common case is a plain loop of direct virtual calls.
                while (next < n)
                {
                    try { next = RunFrom(next, n); }
                    catch (Exception e) { EngineLog.Write(EngineEvents.FramePassFailed, e); next = _failedAt + 1; }
                }
            }
            finally
            {
                _running = false;
                if (_holes > 0) Compact();
            }
        }

        private int _failedAt;

        private int RunFrom(int start, int n)
        {
            var items = _items;
            int i = start;
            switch (kind)
            {
                case CallKind.Update:
                    for (; i < n; i++) { _failedAt = i; items[i]?.Update(); if (items != _items) items = _items; }
                    break;
                case CallKind.LateUpdate:
                    for (; i < n; i++) { _failedAt = i; items[i]?.LateUpdate(); if (items != _items) items = _items; }
                    break;
                case CallKind.FixedUpdate:
                    for (; i < n; i++) { _failedAt = i; items[i]?.FixedUpdate(); if (items != _items) items = _items; }
                    break;
            }
            return n;
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var b = _items[r];
                if (b is null) continue;
                _items[w] = b;
                b.Slots[(int)kind] = w;
                w++;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }
    }
}
