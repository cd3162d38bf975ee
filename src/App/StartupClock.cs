// Notes in the host log how long the start took, from the process's start to the end of the hall's first
// frame (the first frame stepped after its scripts had started, so the hall they built is on the screen):
// the wait a player sees, and the line bench publish times each build by.
using System.Diagnostics;
using LuaFramework;

namespace Pelmora.App;

public sealed class StartupClock
{
    /// <summary>The start of the line, for whoever reads the log for it.</summary>
    public const string LinePrefix = "start: the hall's first frame ";

    private bool _scriptsHadStarted, _noted;

    /// <summary>Call after every frame; notes the line once, after the hall's first frame.</summary>
    public void AfterFrame()
    {
        if (_noted) return;
        if (!_scriptsHadStarted)
        {
            _scriptsHadStarted = LuaManager.isStartOk;
            return;
        }
        _noted = true;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Util.Log($"{LinePrefix}{since.TotalMilliseconds:F0} ms after the process started");
    }
}
