// Classes a [LuaWrappers] list names run on their generated wrappers; a class made on first use keeps the
// compiled path; value types cross as tables through their generated codec.
namespace LuaBinding.Tests;

// A struct registered as a class: scripts hold it boxed, and its methods and setters change that box.
public struct Tally
{
    public int Count;
    public int Step { get; set; }
    public Tally(int step) { Step = step; Count = 0; }
    public void Add() => Count += Step;
}

// Constants of every kind a layout carries as text: they must reach Lua with the values reflection reads.
public static class Limits
{
    public const int Most = int.MaxValue, Least = -42;
    public const float Step = 0.2f;
    public const double Tiny = 1e-300;
    public const long Wide = 1L << 53;
    public const char Mark = 'x';
    public const bool On = true;
    public const string Text = "tab\there\nnew line \\ and \\t", Empty = "";
    public const string? Nothing = null;
    public const Conversion Level = Conversion.Converts;
}

public class GeneratedWrapperTests : IDisposable
{
    private readonly LuaState _lua = new();

    public GeneratedWrapperTests()
    {
        _lua.Binder.Bind<Animal>("Zoo");
        _lua.Binder.Bind<Dog>("Zoo");
        _lua.Binder.Bind(typeof(Kennel), "Zoo");
        _lua.Binder.BindValueType(typeof(Vec3), "Vector3", "Zoo");
        _lua.Binder.Bind<Tally>("Zoo");
        _lua.Binder.Bind(typeof(Limits), "Zoo");
        _lua.Start();
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Listed_classes_compile_nothing_at_run_time()
    {
        Assert.True(_lua.Binder.MembersCompiledAtRunTime.Count == 0, string.Join("\n", _lua.Binder.MembersCompiledAtRunTime));
    }

    [Fact]
    public void Listed_classes_are_placed_by_layouts_that_name_what_reflection_finds()
    {
        var differences = _lua.Binder.LayoutDifferences();
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    [Theory]
    [InlineData("Most", Limits.Most)]
    [InlineData("Least", Limits.Least)]
    [InlineData("Step", (double)Limits.Step)]
    [InlineData("Tiny", Limits.Tiny)]
    [InlineData("Wide", (double)Limits.Wide)]
    [InlineData("Mark", (double)Limits.Mark)]
    [InlineData("On", Limits.On)]
    [InlineData("Text", Limits.Text)]
    [InlineData("Empty", Limits.Empty)]
    [InlineData("Nothing", null)]
    [InlineData("Level", (double)Conversion.Converts)]
    public void Constants_keep_their_values_through_the_layout(string name, object? expected)
    {
        Assert.Equal(expected is int i ? (double)i : expected, _lua.DoString($"return Zoo.Limits.{name}")[0]);
    }

    // A listed class's members are placed on its first use, each state apart: whichever way a script first reaches
    // the class (through its class table, by calling it, or given an instance by the host), the member it asked for
    // (its own or a base's) must already be there.
    [Theory]
    [InlineData("return Zoo.Animal.MaxLegs", 8.0)]
    [InlineData("return Zoo.Animal.Add(1, 2)", 3.0)]
    [InlineData("return Zoo.Dog.Add(1, 2)", 3.0)]
    [InlineData("Zoo.Animal.Created = 5 return Zoo.Animal.Created", 5.0)]
    [InlineData("Zoo.Dog.Created = 6 return Zoo.Animal.Created", 6.0)]
    [InlineData("Zoo.Animal.Add = 1 return Zoo.Animal.Add", 1.0)]
    [InlineData("return Zoo.Animal('rex').Name", "rex")]
    [InlineData("return Zoo.Dog.New('rex'):Fetch()", "rex fetches")]
    [InlineData("return Zoo.Dog('rex'):Describe(2)", "int 2")]
    [InlineData("return Zoo.Kennel.Scale(nil, 1).x", 0.0)]
    public void A_class_has_its_members_however_a_script_first_reaches_it(string chunk, object expected)
    {
        Assert.Equal(expected, _lua.DoString(chunk)[0]);
    }

    [Theory]
    [InlineData("return held:Describe('x')", "string x")]
    [InlineData("return held.Legs", 0.0)]
    [InlineData("return held:Fetch()", "held fetches")]
    public void A_class_has_its_members_when_its_first_instance_comes_from_the_host(string chunk, object expected)
    {
        _lua["held"] = new Dog("held");
        Assert.Equal(expected, _lua.DoString(chunk)[0]);
    }

    // Members a host adds to a listed class by hand replace the generated ones of the same name, as when the layout
    // was placed at once: placing it later must not put the generated ones back.
    [Fact]
    public void Members_added_to_a_listed_class_by_hand_replace_its_generated_ones()
    {
        _lua.Binder.BeginModule("Zoo");
        _lua.Binder.BeginClass(typeof(Animal), null);
        _lua.Binder.RegFunction("Add", l =>
        {
            LuaState.PushString(l, "by hand");
            return 1;
        });
        _lua.Binder.EndClass();
        _lua.Binder.EndModule();
        Assert.Equal("by hand", _lua.DoString("return Zoo.Animal.Add(1, 2)")[0]);
        Assert.Equal("by hand", _lua.DoString("return Zoo.Dog.Add(1, 2)")[0]);
    }

    [Fact]
    public void A_class_made_on_first_use_keeps_the_compiled_path()
    {
        Assert.Equal("hi", _lua.DoString("return Zoo.Kennel.MakeUnlisted():Hello()")[0]);
        Assert.Contains(_lua.Binder.MembersCompiledAtRunTime, m => m.StartsWith("Unlisted.", StringComparison.Ordinal));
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
    [InlineData("local t = Zoo.Tally(2) t:Add() t:Add() return t.Count", 4.0)]
    [InlineData("local t = Zoo.Tally(2) t.Step = 5 t:Add() return t.Count", 5.0)]
    [InlineData("local t = Zoo.Tally() t.Count = 7 return t.Count", 7.0)]
    public void A_struct_held_by_a_script_is_changed_in_place(string chunk, double expected)
    {
        Assert.Equal(expected, _lua.DoString(chunk)[0]);
        Assert.True(_lua.Binder.MembersCompiledAtRunTime.Count == 0, string.Join("\n", _lua.Binder.MembersCompiledAtRunTime));
    }

    [Theory]
    [InlineData("return Zoo.Kennel.Scale(Zoo.Vec3(1, 2, 3), 2)", 2f, 4f, 6f)]
    [InlineData("return Zoo.Kennel.Scale({ x = 1, z = 3 }, 1)", 1f, 0f, 3f)]
    [InlineData("return Zoo.Kennel.Scale(nil, 5)", 0f, 0f, 0f)]
    public void Value_types_cross_through_their_generated_codec(string chunk, float x, float y, float z)
    {
        var v = Assert.IsType<Vec3>(_lua.DoString(chunk)[0]);
        Assert.Equal((x, y, z), (v.x, v.y, v.z));
        Assert.Equal("table", _lua.DoString(chunk.Replace("return ", "return type(") + ")")[0]);
    }
}
