// The classes the binder registers on its own, listed for LuaBinding.Generator: every host object has the root
// class's members (ToString, Equals, GetType...), and every array the members of System.Array.
namespace LuaBinding;

[LuaWrappers]
internal static class BuiltInWrappers
{
    internal static readonly Type[] Types = [typeof(object), typeof(Array)];
}
