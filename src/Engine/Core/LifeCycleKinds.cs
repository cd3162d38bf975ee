// Which per-frame calls a behaviour type overrides, found once per type, so behaviours that
// never update cost nothing per frame.
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

internal readonly struct LifeCycleKinds
{
    private static readonly ConcurrentDictionary<Type, LifeCycleKinds> s_cache = new();

    public bool HasUpdate { get; init; }
    public bool HasLateUpdate { get; init; }
    public bool HasFixedUpdate { get; init; }

    public static LifeCycleKinds Of(Type type) => s_cache.GetOrAdd(type, static t => new LifeCycleKinds
    {
        HasUpdate = Overrides(t, nameof(Behaviour.Update)),
        HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
        HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
