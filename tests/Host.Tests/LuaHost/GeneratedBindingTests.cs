// Every class the host registers runs on the wrappers generated at build time: none of its members, and none of
// the callback kinds they take, is left to delegates compiled while the game runs (a first call of such a member
// costs a millisecond or more).
using System.Reflection;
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

    // Registration places a wrapped class's members by the layout the generator wrote, reflecting over none of them:
    // the layout must name exactly what reflection finds (every method with the key of each overload, the
    // constructors, properties, fields, constants), or a member would be missing, extra or left to compilation.
    [Fact]
    public void Every_generated_layout_names_the_members_reflection_finds()
    {
        using var lua = new LuaState();
        lua.OpenLibs();
        HostBindings.Register(lua);
        var differences = lua.Binder.LayoutDifferences();
        Assert.True(differences.Count == 0, "layouts that differ from reflection:\n" + string.Join("\n", differences.Take(50)));
    }

    // A script function passed where a registered member takes a callback is wrapped by a generated factory.
    [Fact]
    public void Every_callback_kind_a_registered_member_takes_has_a_generated_factory()
    {
        using var lua = new LuaState();
        lua.OpenLibs();
        HostBindings.Register(lua);
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        var kinds = lua.Translator.Classes.Select(c => c.Type).Where(t => !t.IsEnum && !typeof(Delegate).IsAssignableFrom(t))
            .SelectMany(t => t.GetMethods(Public).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && !m.IsDefined(typeof(ObsoleteAttribute))).SelectMany(m => m.GetParameters()).Select(p => p.ParameterType)
                .Concat(t.GetProperties(Public).Select(p => p.PropertyType))
                .Concat(t.GetFields(Public).Select(f => f.FieldType)))
            .Where(k => typeof(Delegate).IsAssignableFrom(k) && k != typeof(Delegate) && k != typeof(MulticastDelegate) && !k.ContainsGenericParameters
                && k.GetMethod("Invoke")!.GetParameters().All(p => !p.ParameterType.IsByRef))
            .Distinct().ToList();
        Assert.NotEmpty(kinds);
        var compiled = kinds.Where(k => !DelegateFactory.IsGenerated(k)).Select(k => k.FullName).ToList();
        Assert.True(compiled.Count == 0, "callback kinds compiled at run time:\n" + string.Join("\n", compiled));
    }
}
