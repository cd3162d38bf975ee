// The per-frame driver component on the entry object: forwards the engine's frame calls to the scripts.
using Engine;
using Engine.Profiling;
using LuaBinding;

namespace LuaFramework;

/// <summary>Raises the scripts' per-frame, late-frame and fixed-step events each frame from the engine's callbacks.</summary>
public sealed class LuaLooper : Behaviour
{
    private LuaFrameDriver? _driver;

    /// <summary>Gives the driver its state; events flow from the next frame on.</summary>
    public void Attach(LuaState lua) => _driver = new LuaFrameDriver(lua);

    /// <summary>Stops the events: the driver's state is closing.</summary>
    public void Detach() => _driver = null;

    protected override void Update() => Guard(static d => d.Update(EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime));
    protected override void LateUpdate() => Guard(static d => d.LateUpdate());
    protected override void FixedUpdate() => Guard(static d => d.FixedUpdate(EngineTime.FixedDeltaTime));

    // The frame's calls are static lambdas given the driver, so that a frame allocates no delegate.
    private void Guard(Action<LuaFrameDriver> frame)
    {
        long start = FrameTimings.Now();
        try
        {
            if (_driver is { } driver) frame(driver);
        }
        catch (LuaException e) { ScriptErrors.Report(e); }
        finally { FrameTimings.Add(FramePhase.Scripts, start); }
    }
}
