// Finds the method a message names on a behaviour type, cached per type and name.
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Resolves a message name to a method by reflection, for SceneObject.SendMessage to invoke. Both
/// lookups share one cache of candidates per type and name, then choose by parameter count. Null
/// means nothing fits, and SendMessage skips that component.
/// </summary>
internal static class MessageTargets
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_cache = new();

    public static MethodInfo? Find(Type type, string name, object? argument)
    {
        var candidates = s_cache.GetOrAdd((type, name), key => Candidates(key.Item1, key.Item2));
        MethodInfo? noArg = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            // A one-parameter match beats a parameterless one: argument 5 picks Hit(int) over
            // Hit(). Null fits only reference-type parameters, so Hit(int) is passed over.
            if (ps.Length == 1 && (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) return m;
            if (ps.Length == 0) noArg = m;
        }
        return noArg;
    }

    /// <summary>A parameterless method by name, for delayed and repeating calls.</summary>
    public static MethodInfo? FindParameterless(Type type, string name)
    {
        foreach (var m in s_cache.GetOrAdd((type, name), key => Candidates(key.Item1, key.Item2)))
            if (m.GetParameters().Length == 0) return m;
        return null;
    }

    private static MethodInfo[] Candidates(Type type, string name)
    {
        var list = new List<MethodInfo>();
        // Goes class by class because reflection on a derived type omits its bases' private
        // methods. Derived declarations come first, and those on Behaviour itself are left out.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) list.Add(m);
        return list.ToArray();
    }
}
