// The component types templates and scenes may name, by short class name or full name. The engine's
// own types are known; a name not found yet makes every loaded assembly that builds on the engine known
// too, so host and game components work without ceremony; Register puts a type in explicitly.
using System.Reflection;

namespace Engine;

public static class ComponentTypes
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_ambiguous = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_scanned = new();

    static ComponentTypes() => Register(typeof(ComponentTypes).Assembly);

    /// <summary>Makes one component type nameable; a later type with the same short name makes that short name ambiguous.</summary>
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

    /// <summary>Makes every public concrete component type of an assembly nameable.</summary>
    public static void Register(Assembly assembly)
    {
        lock (s_gate) if (!s_scanned.Add(assembly)) return;
        foreach (var t in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition) Register(t);
    }

    /// <summary>The component type called <paramref name="name"/>, or null when none is registered (or the short name is ambiguous).</summary>
    public static Type? Find(string name)
    {
        lock (s_gate)
        {
            if (s_ambiguous.Contains(name)) return null;
            if (s_byName.TryGetValue(name, out var known)) return known;
        }
        ScanLoadedAssemblies();
        lock (s_gate) return s_ambiguous.Contains(name) ? null : s_byName.GetValueOrDefault(name);
    }

    private static void ScanLoadedAssemblies()
    {
        var engine = typeof(ComponentTypes).Assembly.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            lock (s_gate) if (s_scanned.Contains(assembly)) continue;
            if (assembly.IsDynamic || !assembly.GetReferencedAssemblies().Any(r => r.Name == engine)) continue;
            try { Register(assembly); }
            catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException or FileNotFoundException)
            {
                // Marked scanned all the same (it would fail again on every unknown name), so this is said once.
                lock (s_gate) s_scanned.Add(assembly);
                var why = e is ReflectionTypeLoadException { LoaderExceptions: [{ } first, ..] } ? first : e;
                EngineLog.Write(EngineEvents.ComponentTypesUnreadable, assembly.GetName().Name, why.Message);
            }
        }
    }

    /// <summary>True when two registered types share the short name, so only full names identify them.</summary>
    public static bool IsAmbiguous(string name) { lock (s_gate) return s_ambiguous.Contains(name); }
}
