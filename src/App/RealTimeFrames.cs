// Frames in real time for the window: each step advances the game by the time since the last one (the display
// paces them), a long stall (a window drag) counting as one tenth of a second, not as a jump in game time.
using System.Diagnostics;
using Engine;

namespace Pelmora.App;

public sealed class RealTimeFrames(EngineLoop loop)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        double now = _clock.Elapsed.TotalSeconds;
        loop.Step((float)Math.Min(0.1, now - _last));
        _last = now;
    }
}
