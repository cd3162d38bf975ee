// The conversion rules as one table: each kind of Lua value against each kind of host type, with the verdict
// (matches, converts, refused) and what it converts to or the error it gives; then the overload choices where
// the two hand-kept copies of these rules used to disagree.
using static LuaBinding.LuaNative;

namespace LuaBinding.Tests;

/// <summary>
/// Holds the translator to one set of rules: the verdict of Fit, the answer of Accepts, the outcome
/// of ToType and the choice among overloads must agree for a Lua value and a host type. The table
/// test puts a script value on the Lua stack and asks all three methods about that same slot. The
/// overload test calls the static methods here from scripts; their results tell which overload ran
/// and, for many, with what value, so a wrong choice or a wrong conversion shows in the text.
/// </summary>
public static class Overloads
{
    /// <summary>
    /// 'a' matches string but only converts to char, so the string overload must win over the char
    /// one.
    /// </summary>
    public static string Kind(string s) => "string " + s;
    public static string Kind(char c) => "char " + c;
    /// <summary>
    /// Code('a') has no string overload to go to: char, which merely converts, has to be taken. A
    /// table fits neither parameter, which the last test uses.
    /// </summary>
    public static string Code(bool b) => "bool";
    public static string Code(char c) => "char " + c;
    /// <summary>
    /// Count('3') works only if a string holding a number still counts as a candidate for int,
    /// since Animal refuses strings.
    /// </summary>
    public static string Count(Animal a) => "animal";
    public static string Count(int n) => "int " + n;
    /// <summary>
    /// A plain table is refused by string and converts to Vec3, so Move({ x = 2 }) reaches the
    /// vector overload with x already read.
    /// </summary>
    public static string Move(string s) => "string";
    public static string Move(Vec3 v) => "vector " + v.x;
    /// <summary>
    /// 'Happy' names a Mood and is a string as well, and the Mood overload is expected; 'Sad' names
    /// none, so only string is left.
    /// </summary>
    public static string Feel(Mood m) => "mood " + m;
    public static string Feel(string s) => "string " + s;
    /// <summary>
    /// 'xyz' is no number, so int refuses it and the buffer takes it with length 3; a host byte
    /// array from Kennel.Bytes goes the same way.
    /// </summary>
    public static string Wrap(int n) => "int";
    public static string Wrap(LuaByteBuffer b) => "buffer " + b.Length;
}

public sealed unsafe class ConversionRulesTests : IDisposable
{
    private readonly LuaState _lua = new();

    /// <summary>
    /// Everything is bound under the Lua table Zoo, so the rows write Zoo.Dog('d'). Kennel is there
    /// for Bytes, which gives rows a host byte array to convert.
    /// </summary>
    public ConversionRulesTests()
    {
        _lua.Binder.Bind<Animal>("Zoo");
        _lua.Binder.Bind<Dog>("Zoo");
        _lua.Binder.Bind(typeof(Kennel), "Zoo");
        _lua.Binder.Bind(typeof(Overloads), "Zoo");
        _lua.Binder.BindValueType(typeof(Vec3), "Vector3", "Zoo");
        _lua.Start();
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Lets a row name its host type by a short string that also reads well in the test's name. A
    /// new type needs an entry here first, or the lookup throws KeyNotFoundException before
    /// anything is checked.
    /// </summary>
    private static readonly Dictionary<string, Type> s_types = new()
    {
        ["object"] = typeof(object), ["string"] = typeof(string), ["bool"] = typeof(bool), ["char"] = typeof(char),
        ["int"] = typeof(int), ["double"] = typeof(double), ["int?"] = typeof(int?), ["Mood"] = typeof(Mood),
        ["byte[]"] = typeof(byte[]), ["LuaByteBuffer"] = typeof(LuaByteBuffer), ["LuaFunction"] = typeof(LuaFunction),
        ["LuaTable"] = typeof(LuaTable), ["Notify"] = typeof(Notify), ["Vec3"] = typeof(Vec3), ["Animal"] = typeof(Animal),
        ["Dog"] = typeof(Dog), ["int[]"] = typeof(int[]), ["Type"] = typeof(Type),
    };

    // Lua value, host type, verdict, the converted value as text (its type's name for handles) or the argument error.
    [Theory]
    [InlineData("7", "int", Conversion.Matches, "7")]
    [InlineData("7.9", "int", Conversion.Matches, "7")]
    [InlineData("7", "double", Conversion.Matches, "7")]
    [InlineData("7", "int?", Conversion.Matches, "7")]
    [InlineData("7", "char", Conversion.Matches, "\u0007")]
    [InlineData("3", "Mood", Conversion.Matches, "Happy")]
    [InlineData("7", "object", Conversion.Matches, "7")]
    [InlineData("7", "string", Conversion.Converts, "7")]
    [InlineData("7", "bool", Conversion.Refused, "boolean expected, got number")]
    [InlineData("7", "Vec3", Conversion.Refused, "Vec3 expected, got number")]
    [InlineData("7", "Animal", Conversion.Refused, "Animal expected, got number")]
    [InlineData("7", "LuaFunction", Conversion.Refused, "function expected, got number")]
    [InlineData("'12'", "int", Conversion.Converts, "12")]
    [InlineData("'12'", "string", Conversion.Matches, "12")]
    [InlineData("'twelve'", "int", Conversion.Refused, "number expected, got string")]
    [InlineData("'a'", "char", Conversion.Converts, "a")]
    [InlineData("'ab'", "char", Conversion.Refused, "number expected, got string")]
    [InlineData("'Angry'", "Mood", Conversion.Matches, "Angry")]
    [InlineData("'Sad'", "Mood", Conversion.Refused, "Mood expected, got string")]
    [InlineData("'xy'", "byte[]", Conversion.Matches, "Byte[]")]
    [InlineData("'xy'", "LuaByteBuffer", Conversion.Matches, "LuaByteBuffer")]
    [InlineData("'xy'", "Animal", Conversion.Refused, "Animal expected, got string")]
    [InlineData("true", "bool", Conversion.Matches, "True")]
    [InlineData("true", "string", Conversion.Refused, "string expected, got boolean")]
    [InlineData("true", "int", Conversion.Refused, "number expected, got boolean")]
    [InlineData("nil", "string", Conversion.Matches, "null")]
    [InlineData("nil", "object", Conversion.Matches, "null")]
    [InlineData("nil", "int?", Conversion.Matches, "null")]
    [InlineData("nil", "Animal", Conversion.Matches, "null")]
    [InlineData("nil", "LuaFunction", Conversion.Matches, "null")]
    [InlineData("nil", "byte[]", Conversion.Matches, "null")]
    [InlineData("nil", "Vec3", Conversion.Converts, "Vec3")]
    [InlineData("nil", "int", Conversion.Refused, "number expected, got nil")]
    [InlineData("nil", "bool", Conversion.Refused, "boolean expected, got nil")]
    [InlineData("{}", "LuaTable", Conversion.Matches, "LuaTable")]
    [InlineData("{ 1, 2 }", "int[]", Conversion.Matches, "Int32[]")]
    [InlineData("{ x = 1 }", "Vec3", Conversion.Converts, "Vec3")]
    [InlineData("{}", "string", Conversion.Refused, "string expected, got table")]
    [InlineData("{}", "Animal", Conversion.Refused, "Animal expected, got table")]
    [InlineData("Zoo.Vec3(1, 2, 3)", "Vec3", Conversion.Matches, "Vec3")]
    [InlineData("Zoo.Animal", "Type", Conversion.Matches, "LuaBinding.Tests.Animal")]
    [InlineData("function() end", "LuaFunction", Conversion.Matches, "LuaFunction")]
    [InlineData("function() end", "Notify", Conversion.Matches, "Notify")]
    [InlineData("function() end", "object", Conversion.Matches, "LuaFunction")]
    [InlineData("function() end", "string", Conversion.Refused, "string expected, got function")]
    [InlineData("Zoo.Animal('a')", "Animal", Conversion.Matches, "Animal(a)")]
    [InlineData("Zoo.Dog('d')", "Animal", Conversion.Matches, "Animal(d)")]
    [InlineData("Zoo.Animal('a')", "Dog", Conversion.Refused, "Dog expected, got Animal")]
    [InlineData("Zoo.Kennel.Bytes('xy')", "byte[]", Conversion.Matches, "Byte[]")]
    [InlineData("Zoo.Kennel.Bytes('xy')", "LuaByteBuffer", Conversion.Matches, "LuaByteBuffer")]
    [InlineData("Zoo.Animal('a')", "string", Conversion.Refused, "string expected, got Animal")]
    public void Each_lua_value_against_each_host_type(string value, string type, Conversion verdict, string result)
    {
        var t = s_types[type];
        // The row's text is pasted in as a Lua expression. Holding the result in a global also
        // keeps it from being collected while the checks run; the nil rows simply leave the global
        // empty.
        _lua.DoString("probe = " + value);
        var L = _lua.L;
        // Taken before the push, so that the finally block can put the stack back even when an
        // assertion throws.
        var top = lua_gettop(L);
        _lua.PushPath("probe");
        try
        {
            // All the calls read index -1, so each must leave the stack as it found it, or the
            // next would look at another value.
            Assert.Equal(verdict, _lua.Translator.Fit(L, -1, t));
            // Accepts is the strict question: true for Matches alone. '12' against int is
            // Converts, so Accepts says false although ToType gives 12.
            Assert.Equal(verdict == Conversion.Matches, _lua.Translator.Accepts(L, -1, t));
            // For a refused row the result column is the whole exception message, without the "bad
            // argument" prefix that is added where the function and position are known.
            if (verdict == Conversion.Refused)
                Assert.Equal(result, Assert.Throws<LuaArgumentException>(() => _lua.Translator.ToType(L, -1, t)).Message);
            else
                Assert.Equal(result, Shown(_lua.Translator.ToType(L, -1, t)));
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Turns a converted value into the text of a result column. References, arrays, buffers,
    /// delegates and Vec3 show only their type's name, so the { x = 1 } row proves that a Vec3 came
    /// out, not what it holds. Others use ToString, which gives a Type its full name, as in
    /// LuaBinding.Tests.Animal.
    /// </summary>
    private static string Shown(object? v) => v switch
    {
        null => "null",
        LuaRef or byte[] or Array or Vec3 or LuaByteBuffer or Delegate => v.GetType().Name,
        _ => v.ToString()!,
    };

    // Where the old copies disagreed, an overload was chosen that the conversion then refused, or none was chosen
    // for an argument the only fitting overload would have converted.
    [Theory]
    [InlineData("return Zoo.Overloads.Kind('a')", "string a")]
    [InlineData("return Zoo.Overloads.Code('a')", "char a")]
    [InlineData("return Zoo.Overloads.Code(true)", "bool")]
    [InlineData("return Zoo.Overloads.Count('3')", "int 3")]
    [InlineData("return Zoo.Overloads.Count(3)", "int 3")]
    [InlineData("return Zoo.Overloads.Move({ x = 2 })", "vector 2")]
    [InlineData("return Zoo.Overloads.Move('x')", "string")]
    [InlineData("return Zoo.Overloads.Feel('Sad')", "string Sad")]
    [InlineData("return Zoo.Overloads.Feel('Happy')", "mood Happy")]
    [InlineData("return Zoo.Overloads.Wrap('xyz')", "buffer 3")]
    [InlineData("return Zoo.Overloads.Wrap(Zoo.Kennel.Bytes('xy'))", "buffer 2")]
    public void Overloads_are_chosen_by_the_same_rules_that_convert(string chunk, string expected)
    {
        // Compares the text the chosen body returned: "vector 2" needs both the Vec3 overload and
        // x read from the table as 2.
        Assert.Equal(expected, _lua.DoString(chunk)[0]);
    }

    [Fact]
    public void An_argument_no_overload_takes_names_the_call()
    {
        // 1.5 < 1 is false, so the expression yields the table after "or". The error lists the Lua
        // types of the arguments, here the single word table.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return Zoo.Overloads.Code(1.5 < 1 and {} or {})"));
        Assert.Contains("no overload of Code accepts (table)", e.Message);
    }
}
