// The parts a frame's time is told apart by (FrameTimings).
namespace Engine.Profiling;

public enum FramePhase
{
    /// <summary>The scripts' frame events (update, late update, fixed steps), as the host reports them.</summary>
    Scripts,
    /// <summary>Everything of the frame not in another phase: input, life-cycle calls, routines, destruction, audio.</summary>
    EngineUpdate,
    /// <summary>Advancing the tweens.</summary>
    Tweens,
    /// <summary>The UI's canvas fit, layout and meshes, before drawing.</summary>
    UiLayout,
    /// <summary>Handing the frame's draw lists to the device, up to the end of the frame.</summary>
    DrawSubmission,
    /// <summary>The main thread's network pump (script callbacks of the network), as the host reports it.</summary>
    NetworkPump,
    /// <summary>Ending the frame on the device: the buffer swap and the wait for the display's pace.</summary>
    PresentWait,
    /// <summary>The frame profiler itself (its overlay and its file), reported by it.</summary>
    Profiler,
}
