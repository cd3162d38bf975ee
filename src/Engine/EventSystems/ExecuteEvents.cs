// Delivery of one event to the components of an object, and the search up the hierarchy for the
// object that handles an event kind. Handlers that throw are logged; delivery goes on.
namespace Engine.EventSystems;

public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every active, enabled component of <paramref name="target"/> implementing T; true when one did.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target || !target.ActiveInHierarchy) return false;
        bool any = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !IsLive(components[i])) continue;
            any = true;
            try { call(handler); }
            catch (Exception e) { EngineLog.Write(EngineEvents.EventHandlerFailed, e, typeof(T).Name); }
        }
        return any;
    }

    /// <summary>True when <paramref name="target"/> has a live component implementing T.</summary>
    public static bool CanHandle<T>(SceneObject target) where T : class, IEventSystemHandler
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++) if (components[i] is T && IsLive(components[i])) return true;
        return false;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards that handles T, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var node = start is null || !start ? null : start.Node; node is not null; node = node.Parent)
            if (CanHandle<T>(node.SceneObject)) return node.SceneObject;
        return null;
    }

    /// <summary>Delivers T to the nearest handler from <paramref name="start"/> upwards; that handler's object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(start);
        if (handler is not null) Execute(handler, call);
        return handler;
    }

    private static bool IsLive(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;
}
