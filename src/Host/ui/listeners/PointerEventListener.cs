// The hub through which scripts install pointer listeners on an object: writing onClick ... onMove puts the
// function into that event's listener on the same object, adding the listener first if there is none.
using Engine;
using LuaBinding;

/// <summary>Installs one listener per event kind on its object; scripts write its eight properties.</summary>
public sealed class PointerEventListener : Behaviour
{
    /// <summary>The click listener's function (clicks on a disabled or non-interactable control are not passed on).</summary>
    public LuaFunction? onClick { set => SetEventListener<OnClickFunc>(value); }
    /// <summary>The pointer-down listener's function.</summary>
    public LuaFunction? onDown { set => SetEventListener<OnDownFunc>(value); }
    /// <summary>The pointer-up listener's function.</summary>
    public LuaFunction? onUp { set => SetEventListener<OnUpFunc>(value); }
    /// <summary>The pointer-exit listener's function.</summary>
    public LuaFunction? onExit { set => SetEventListener<OnExitFunc>(value); }
    /// <summary>The drag-move listener's function.</summary>
    public LuaFunction? onDrag { set => SetEventListener<OnDragFunc>(value); }
    /// <summary>The drag-begin listener's function.</summary>
    public LuaFunction? onBeginDrag { set => SetEventListener<OnBeginDragFunc>(value); }
    /// <summary>The drag-end listener's function.</summary>
    public LuaFunction? onEndDrag { set => SetEventListener<OnEndDragFunc>(value); }
    /// <summary>The drag-to-move listener's function; null still makes the object follow drags.</summary>
    public LuaFunction? onMove { set => SetEventListener<OnMoveFunc>(value); }

    /// <summary>Sets the property named <paramref name="name"/> (onClick ... onMove).</summary>
    public void Set(string name, LuaFunction? fn)
    {
        switch (name)
        {
            case nameof(onClick): onClick = fn; break;
            case nameof(onDown): onDown = fn; break;
            case nameof(onUp): onUp = fn; break;
            case nameof(onExit): onExit = fn; break;
            case nameof(onDrag): onDrag = fn; break;
            case nameof(onBeginDrag): onBeginDrag = fn; break;
            case nameof(onEndDrag): onEndDrag = fn; break;
            case nameof(onMove): onMove = fn; break;
            default: throw new ArgumentException($"PointerEventListener has no event '{name}'");
        }
    }

    /// <summary>Puts <paramref name="fn"/> into the object's listener of kind T (added when missing). The listener keeps a
    /// reference of its own: the same function may be given to many objects, and each releases only its own.</summary>
    public T SetEventListener<T>(LuaFunction? fn) where T : BaseEventListener, new()
    {
        var listener = GetComponent<T>() ?? SceneObject.AddComponent<T>();
        listener.func = fn is { IsAlive: true } ? fn.Duplicate() : null;
        return listener;
    }
}
