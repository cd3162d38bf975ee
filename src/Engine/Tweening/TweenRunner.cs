// The tweens of one engine run that time moves: a flat array walked once per frame in the late-update phase.
// A freed slot leaves a hole that is compacted after the next pass (or when the array is full), so a pass never
// skips or repeats a tween, killing many tweens costs no more than one pass, and a frame allocates nothing. Tweens inside a sequence are not here: their sequence moves them.
namespace Engine.Tweening;

internal sealed class TweenRunner
{
    private Tween?[] _items = new Tween?[256];
    private int _count;
    private int _holes;
    private bool _running;

    /// <summary>The ease of new tweens.</summary>
    public Ease DefaultEase = Ease.OutQuad;
    /// <summary>Whether new tweens are disposed of when they complete.</summary>
    public bool DefaultAutoKill = true;
    /// <summary>Whether new tweens run on the unscaled clock.</summary>
    public bool DefaultIgnoreTimeScale;

    /// <summary>Tweens in the array (playing, paused or complete but kept).</summary>
    public int Count => _count - _holes;

    public void Add(Tween t)
    {
        if (t.Slot >= 0) return;
        if (_count == _items.Length)
        {
            if (_holes > 0 && !_running) Compact();
            else Array.Resize(ref _items, _items.Length * 2);
        }
        t.Slot = _count;
        _items[_count++] = t;
    }

    public void Remove(Tween t)
    {
        int slot = t.Slot;
        if (slot < 0) return;
        _items[slot] = null;
        t.Slot = -1;
        _holes++;
    }

    /// <summary>Moves every playing tween by the frame's time (scaled or unscaled, per tween). Tweens made during the
    /// pass (by callbacks) take their first step in the same pass.</summary>
    public void Update()
    {
        float scaled = EngineTime.DeltaTime;
        float unscaled = EngineTime.UnscaledDeltaTime;
        _running = true;
        int next = 0;
        try
        {
            // The guard sits outside the loop, so the common case is a plain loop; after a failure the pass
            // resumes with the next tween.
            while (next < _count)
            {
                try { next = RunFrom(next, scaled, unscaled); }
                catch (Exception e)
                {
                    // A setter that throws would throw every frame: the tween stops after one report.
                    var t = _items[_at]!;
                    EngineLog.Write(EngineEvents.TweenSetterFailed, e, t);
                    t.Kill();
                    next = _at + 1;
                }
            }
        }
        finally
        {
            _running = false;
            if (_holes > 0) Compact();
        }
    }

    // The tween being moved, for the report when it throws (a plain store, so the walk's index stays in a register).
    private int _at;

    // Walks from `start` to the end of the array; returns where it stopped.
    private int RunFrom(int start, float scaled, float unscaled)
    {
        int i = start;
        for (; i < _count; i++)
        {
            var t = _items[i];
            if (t is null) continue;
            if (t.Target is { } target && target.IsDestroyed) { KillOrphan(t); continue; }
            if (!t.IsPlaying) continue;
            _at = i;
            t.Advance(t.IgnoreTimeScale ? unscaled : scaled);
        }
        return i;
    }

    // Out of line, so the walk above stays a small loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void KillOrphan(Tween t) => t.Kill();

    /// <summary>Every tween in the array, for killing them by target or all at once.</summary>
    public List<Tween> Snapshot()
    {
        var list = new List<Tween>(Count);
        for (int i = 0; i < _count; i++) if (_items[i] is { } t) list.Add(t);
        return list;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var t = _items[r];
            if (t is null) continue;
            _items[w] = t;
            t.Slot = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
