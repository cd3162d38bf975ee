// One delayed run queued for the main thread: the routine to run first, then the callback.
using System.Collections;

namespace LuaFramework;

public struct CoroutineCommand
{
    /// <summary>What to run first; a wait of some seconds in practice.</summary>
    public IEnumerator Enumerator;
    /// <summary>What to call once <see cref="Enumerator"/> has ended; may be null.</summary>
    public Action? OnComplete;
}
