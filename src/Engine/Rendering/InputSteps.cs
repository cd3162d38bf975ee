// Scripted input: steps a test or a script queues (press a button, move the mouse, type), run one per frame at the
// start of later frames, after the backend's own input, so a press and its release land in two frames as a player's
// would and an idle device does not undo them.
namespace Engine.Rendering;

public sealed class InputSteps
{
    private readonly Queue<Action> _steps = new();

    /// <summary>Queues an input step for the start of a later frame (the next one with no earlier step waiting).</summary>
    public void Then(Action step) => _steps.Enqueue(step);

    /// <summary>Number of steps still waiting for their frame.</summary>
    public int Pending => _steps.Count;

    /// <summary>Runs the next step, if one waits: called by the backend once per frame, after its own input.</summary>
    public void RunNext()
    {
        if (_steps.TryDequeue(out var step)) step();
    }
}
