// Every class the host registers runs on the wrappers generated at build time: none of its members is left to
// delegates compiled while the game runs (the first call of such a member costs a frame's worth of time).
using LuaBinding;
using LuaFramework;

namespace Host.Tests.LuaHost;

[Collection(LuaHostCollection.Name)]
public sealed class GeneratedBindingTests
{
    [Fact]
    public void No_registered_class_falls_back_to_compiling_at_run_time()
    {
        using var lua = new LuaState();
        lua.OpenLibs();
        HostBindings.Register(lua);
        var compiled = lua.Binder.MembersCompiledAtRunTime;
        Assert.True(compiled.Count == 0, "members compiled at run time instead of generated:\n" + string.Join("\n", compiled.Take(50)));
    }
}
