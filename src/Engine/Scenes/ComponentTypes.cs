// The component types templates and scenes may name, by short class name or full name. The engine's
// own types are known; other assemblies (UI, host) register theirs once at start-up.
using System.Reflection;

namespace Engine;

public static class ComponentTypes
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_ambiguous = new(StringComparer.Ordinal);

    static ComponentTypes() => Register(typeof(ComponentTypes).Assembly);

    /// Makes one component type nameable; a later type with the same short name makes that short name ambiguous.
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        lock (s_gate)
        {
            s_byName[type.FullName!] = type;
            if (s_byName.TryGetValue(type.Name, out var known) && known != type) s_ambiguous.Add(type.Name);
            else s_byName[type.Name] = type;
        }
    }

    /// Makes every public concrete component type of an assembly nameable.
    public static void Register(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition) Register(t);
    }

    /// The component type called `name`, or null when none is registered (or the short name is ambiguous).
    public static Type? Find(string name)
    {
        lock (s_gate)
        {
            if (s_ambiguous.Contains(name)) return null;
            return s_byName.GetValueOrDefault(name);
        }
    }

    /// True when two registered types share the short name, so only full names identify them.
    public static bool IsAmbiguous(string name) { lock (s_gate) return s_ambiguous.Contains(name); }
}
