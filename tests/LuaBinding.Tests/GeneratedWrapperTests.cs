// Classes a [LuaWrappers] list names run on their generated wrappers; a class made on first use keeps the
// compiled path; value types cross as tables through their generated codec.
namespace LuaBinding.Tests;

public class GeneratedWrapperTests : IDisposable
{
    readonly LuaState lua = new();

    public GeneratedWrapperTests()
    {
        lua.Binder.Bind<Animal>("Zoo");
        lua.Binder.Bind<Dog>("Zoo");
        lua.Binder.Bind(typeof(Kennel), "Zoo");
        lua.Binder.BindValueType(typeof(Vec3), "Vector3", "Zoo");
        lua.Start();
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Listed_classes_compile_nothing_at_run_time()
    {
        Assert.True(lua.Binder.MembersCompiledAtRunTime.Count == 0, string.Join("\n", lua.Binder.MembersCompiledAtRunTime));
    }

    [Fact]
    public void A_class_made_on_first_use_keeps_the_compiled_path()
    {
        Assert.Equal("hi", lua.DoString("return Zoo.Kennel.MakeUnlisted():Hello()")[0]);
        Assert.Contains(lua.Binder.MembersCompiledAtRunTime, m => m.StartsWith("Unlisted.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_class_registered_before_its_base_is_left_to_reflection_and_still_works()
    {
        using var other = new LuaState();
        other.Binder.Bind<Dog>("Zoo");
        Assert.Equal("rex fetches", other.DoString("return Zoo.Dog('rex'):Fetch()")[0]);
        Assert.Contains(other.Binder.MembersCompiledAtRunTime, m => m.StartsWith("Dog.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("return Zoo.Kennel.Scale(Zoo.Vec3(1, 2, 3), 2)", 2f, 4f, 6f)]
    [InlineData("return Zoo.Kennel.Scale({ x = 1, z = 3 }, 1)", 1f, 0f, 3f)]
    [InlineData("return Zoo.Kennel.Scale(nil, 5)", 0f, 0f, 0f)]
    public void Value_types_cross_through_their_generated_codec(string chunk, float x, float y, float z)
    {
        var v = Assert.IsType<Vec3>(lua.DoString(chunk)[0]);
        Assert.Equal((x, y, z), (v.x, v.y, v.z));
        Assert.Equal("table", lua.DoString(chunk.Replace("return ", "return type(") + ")")[0]);
    }
}
