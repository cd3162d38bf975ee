// The listener family: one component per pointer event kind, each holding one script function that it calls
// with its node and the event data. Installed by PointerEventListener (or the onClick ... onMove members of
// every component); each listener owns its function reference and releases it when replaced or destroyed.
using Engine;
using Engine.EventSystems;
using LuaBinding;


/// <summary>Base of the eight pointer listeners: the script function and the common call-out.</summary>
public abstract class BaseEventListener : Behaviour
{
    private LuaFunction? _func;

    /// <summary>The script function called for this listener's event; setting it releases the one it replaces.</summary>
    public LuaFunction? func
    {
        get => _func;
        set
        {
            if (ReferenceEquals(value, _func)) return;
            _func?.Dispose();
            _func = value;
        }
    }

    /// <summary>Calls the function with the listener's node and <paramref name="eventData"/>; nothing when there is none.</summary>
    public void OnFunc(PointerEventData eventData)
    {
        var f = _func;
        if (f == null) return;
        // A reference whose state is closed (or that was released) is dropped: the listener then does only its built-in part.
        if ((!f.IsAlive || !ScriptCallback.Run(this, GetType().Name, (f, Node, eventData), static c => c.f.Run(c.Node, c.eventData))) && ReferenceEquals(_func, f))
            func = null;
    }

    protected override void OnDestroy() => func = null;
}
