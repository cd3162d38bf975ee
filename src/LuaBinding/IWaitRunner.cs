
namespace LuaBinding;

/// <summary>Runs a wait and then calls back on the main thread. The host runs them as engine routines on its entry object.</summary>
public interface IWaitRunner
{
    /// <summary>Calls <paramref name="done"/> once <paramref name="seconds"/> of game time have passed.</summary>
    void WaitSeconds(float seconds, Action done);
    /// <summary>Calls <paramref name="done"/> after <paramref name="frames"/> frames.</summary>
    void WaitFrames(int frames, Action done);
    /// <summary>Calls <paramref name="done"/> when the web fetch <paramref name="request"/> has finished.</summary>
    void WaitFetch(object request, Action done);
}
