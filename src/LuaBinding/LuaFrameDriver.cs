// The per-frame driver: raises the scripts' per-frame, late-frame and fixed-step events.
// Engine-free: the host's component calls it from the engine's frame callbacks.
namespace LuaBinding;

/// <summary>Raises UpdateEvent, LateUpdateEvent and FixedUpdateEvent of the base script event.lua, and ticks the default waits.</summary>
public sealed class LuaFrameDriver
{
    private readonly LuaState _lua;
    private readonly LuaFunction? _update, _lateUpdate, _fixedUpdate;

    /// <summary>Binds the driver to a started state (the base scripts define the three entry functions).</summary>
    public LuaFrameDriver(LuaState lua)
    {
        _lua = lua;
        _update = lua.GetFunction("FrameEvents.Update");
        _lateUpdate = lua.GetFunction("FrameEvents.LateUpdate");
        _fixedUpdate = lua.GetFunction("FrameEvents.FixedUpdate");
    }

    /// <summary>One frame: scaled and unscaled frame time in seconds. A script error surfaces as <see cref="LuaException"/>.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_lua.Waits is FrameWaitRunner frames) frames.Tick(deltaTime);
        if (_update == null) return;
        // Plain pushes rather than Run<float, float>, which the first frame would wait to have compiled.
        using var call = _update.Begin(2);
        call.PushNumber(deltaTime);
        call.PushNumber(unscaledDeltaTime);
        call.Run();
    }

    /// <summary>After every component's frame update.</summary>
    public void LateUpdate() => _lateUpdate?.Run();

    /// <summary>One fixed physics step of <paramref name="fixedDeltaTime"/> seconds.</summary>
    public void FixedUpdate(float fixedDeltaTime)
    {
        if (_fixedUpdate == null) return;
        using var call = _fixedUpdate.Begin(1);
        call.PushNumber(fixedDeltaTime);
        call.Run();
    }
}
