// The mark that asks the build for generated wrappers.
namespace LuaBinding;

/// <summary>Marks a class whose code registers host types: every type it names (in <c>typeof</c>, or as a type argument
/// of a generic call such as <c>Bind&lt;T&gt;</c>) gets a wrapper generated at build time (LuaBinding.Generator), so its
/// members run as compiled code from the first call instead of delegates compiled while the game runs.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaWrappersAttribute : Attribute;
