// The settable "fields" of a component type: public fields, public read-write properties and members
// marked [SceneField], declared by the component's own classes (not the engine's base classes).
// Templates and scenes set them by name (exact first, then ignoring case); instantiation copies them.
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Reduces fields and properties to one shape, a name, a type and two delegates, so that callers
/// need not tell them apart. Of collects a type's members by reflection on first use and caches the
/// array; Find searches that array by name. The cached array is shared between callers, so it must
/// not be changed.
/// </summary>
internal sealed class FieldMember
{
    public required string Name;
    public required Type Type;
    public required Func<object, object?> Get;
    public required Action<object, object?> Set;
}

internal static class ComponentFields
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, FieldMember[]> s_cache = new();

    public static FieldMember[] Of(Type type) => s_cache.GetOrAdd(type, Collect);

    public static FieldMember? Find(Type type, string name)
    {
        var all = Of(type);
        return all.FirstOrDefault(m => m.Name == name) ?? all.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));
    }

    private static FieldMember[] Collect(Type type)
    {
        var result = new List<FieldMember>();
        var seen = new HashSet<string>();
        // Runs from the most derived class upwards, so a redeclared member hides the base member
        // of the same name.
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Declared))
            {
                bool marked = f.IsDefined(typeof(SceneFieldAttribute));
                // seen.Add comes last so that a rejected member does not claim its name: a private
                // unmarked field leaves a public base field of that name available.
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<') || !(f.IsPublic || marked) || !seen.Add(f.Name)) continue;
                result.Add(new FieldMember { Name = f.Name, Type = f.FieldType, Get = f.GetValue, Set = f.SetValue });
            }
            foreach (var p in t.GetProperties(Declared))
            {
                bool marked = p.IsDefined(typeof(SceneFieldAttribute));
                var get = p.GetGetMethod(nonPublic: true);
                var set = p.GetSetMethod(nonPublic: true);
                if (get is null || set is null || p.GetIndexParameters().Length > 0) continue;
                // An unmarked property needs both accessors public; a marked one may have a
                // private setter.
                if (!(marked || (get.IsPublic && set.IsPublic)) || !seen.Add(p.Name)) continue;
                result.Add(new FieldMember { Name = p.Name, Type = p.PropertyType, Get = p.GetValue, Set = p.SetValue });
            }
        }
        return result.ToArray();
    }
}
