// The fixture classes the tests register, listed for LuaBinding.Generator, so the tests run on generated
// wrappers as the host's classes do. Unlisted stays off the list: it is the class made on first use.
namespace LuaBinding.Tests;

[LuaWrappers]
internal static class WrappedFixtures
{
    internal static readonly Type[] Types = [typeof(Animal), typeof(Dog), typeof(Vec3), typeof(Kennel), typeof(LibraryTests.ByteProbe), typeof(Overloads), typeof(Tally), typeof(Spread), typeof(Limits)];
}
