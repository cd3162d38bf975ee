// Another backend (the real window) with scripted input on top: it draws and reads its device as it always does,
// and the queued steps run after its own input each frame. A script plays a user in the window this way.
namespace Engine.Rendering;

public sealed class ScriptedInputBackend(IPresentationBackend inner, InputSteps steps) : IPresentationBackend
{
    public bool CloseRequested => inner.CloseRequested;

    public void PollInput()
    {
        inner.PollInput();
        steps.RunNext();
    }

    public void Present() => inner.Present();
}
