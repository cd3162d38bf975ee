// The process-wide registry of members called through LuaJIT's FFI. Each assembly that lists some fills it from a
// module initializer the generator writes beside their entry points.
using System.Collections.Concurrent;

namespace LuaBinding;

/// <summary>The generated direct members (see <see cref="LuaDirectAttribute"/>), by the class the list names.</summary>
public static class LuaDirectMembers
{
    private static readonly ConcurrentDictionary<Type, List<LuaDirectMember>> s_members = new();

    /// <summary>Adds a member served through the FFI.</summary>
    public static void Add(LuaDirectMember member) => s_members.GetOrAdd(member.Type, _ => []).Add(member);

    internal static IReadOnlyList<LuaDirectMember> Of(Type type) => s_members.TryGetValue(type, out var list) ? list : [];

    internal static bool Any => !s_members.IsEmpty;
}
