// Script waits as engine routines on the entry component.
using System.Collections;
using Engine;
using LuaBinding;

namespace LuaFramework;

/// <summary>Runs coroutine.wait, coroutine.step and coroutine.www as engine routines on one component.</summary>
public sealed class RoutineWaitRunner(Behaviour host) : IWaitRunner
{
    public void WaitSeconds(float seconds, Action done) => host.StartRoutine(Then(new Engine.WaitSeconds(seconds), done));

    public void WaitFrames(int frames, Action done) => host.StartRoutine(Frames(frames, done));

    public void WaitFetch(object request, Action done)
    {
        // Reflection finds the flag by name, so the request needs no shared type; one with neither
        // spelling throws here, before a routine starts, and done is not called.
        var isDone = request.GetType().GetProperty("IsDone") ?? request.GetType().GetProperty("isDone")
            ?? throw new ArgumentException($"{request.GetType().Name} is not a web fetch");
        host.StartRoutine(Then(new WaitUntil(() => (bool)isDone.GetValue(request)!), done));
    }

    private static IEnumerator Then(object wait, Action done)
    {
        yield return wait;
        Resume(done);
    }

    private static IEnumerator Frames(int frames, Action done)
    {
        // At least one yield comes before done: frames of 0 or -2 waits once, 3 waits three times.
        for (var i = 0; i < Math.Max(1, frames); i++) yield return null;
        Resume(done);
    }

    private static void Resume(Action done)
    {
        // A LuaException from the resumed script is reported and ends here; other exception types
        // pass on out of the routine.
        try { done(); }
        catch (LuaException e) { ScriptErrors.Report(e); }
    }
}
