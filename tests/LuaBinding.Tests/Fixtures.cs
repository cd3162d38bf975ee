// Small host types the binding tests register.
namespace LuaBinding.Tests;

public class Animal
{
    public string Name { get; set; }
    public int Legs;
    // Test classes run in parallel and all make animals: each test thread counts its own.
    [ThreadStatic] public static int Created;
    public const int MaxLegs = 8;
    /// <summary>
    /// Chains to the other constructor, so an animal made without a name still raises Created just
    /// once.
    /// </summary>
    public Animal() : this("nobody") { }
    public Animal(string name) { Name = name; Created++; }
    public virtual string Speak() => "...";
    /// <summary>
    /// The overloads differ only in parameter type, and each result tells which one ran: from Lua,
    /// Describe('x') must give "string x" and Describe(2) "int 2".
    /// </summary>
    public string Describe(int n) => $"int {n}";
    public string Describe(string s) => $"string {s}";
    public string Describe(Animal other) => $"animal {other.Name}";
    public static double Add(double a, double b) => a + b;
    public static string Greet(string who = "world") => "hello " + who;
    /// <summary>
    /// Calls LINQ's Sum on the array, not itself: no arguments give 0, and a total past int's range
    /// throws OverflowException.
    /// </summary>
    public static int Sum(params int[] values) => values.Sum();
    public override string ToString() => $"Animal({Name})";
}

public class Dog : Animal
{
    public Dog(string name) : base(name) { }
    public override string Speak() => "woof";
    public string Fetch() => Name + " fetches";
    public static void Fail(string message) => throw new InvalidOperationException(message);
}

/// <summary>
/// Scripts get one from Kennel.MakeUnlisted. A test expects its members among those compiled at run
/// time, so it must stay out of the wrapper list.
/// </summary>
public class Unlisted
{
    public int Count = 2;
    public string Hello() => "hi";
}

/// <summary>
/// The gaps keep a value apart from its position: Happy is 3, not 1.
/// </summary>
public enum Mood { Calm = 0, Happy = 3, Angry = 7 }

public delegate void Notify(string what);
public delegate int Transform(int value);
public delegate string Label(Mood mood, double weight, Animal who);
public delegate string Spread(int a, int b, int c, int d, int e);

public struct Vec3
{
    public float x, y, z;
    public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
}

public static class Kennel
{
    public static Notify? OnEvent;
    public static Transform? Rule;
    public static Dog Keep(Dog d) => d;
    /// <summary>
    /// Both out values are set even when the result is false: -3 gives half -1 (the fraction is
    /// dropped), parity "odd" and false.
    /// </summary>
    public static bool TryHalve(int value, out int half, out string parity) { half = value / 2; parity = value % 2 == 0 ? "even" : "odd"; return value >= 0; }
    public static void Split(string text, out string head, string separator) { head = text.Split(separator)[0]; }
    public static Vec3 Scale(Vec3 v, float k) => new(v.x * k, v.y * k, v.z * k);
    public static void Raise(string what) => OnEvent?.Invoke(what);
    /// <summary>
    /// Rule must be set first: a null one throws here, while Raise passes over a null OnEvent.
    /// </summary>
    public static int Apply(int v) => Rule!(v);
    public static byte[] Bytes(byte[] input) => input;
    public static LuaByteBuffer Echo(LuaByteBuffer data) => data;
    public static int Length(LuaByteBuffer data) => data.Length;
    public static Func<LuaFunction, object?[]>? CallBack;
    public static object?[] Call(LuaFunction f) => f.Call("from host");
    public static string TypeName(Type t) => t.Name;
    public static Unlisted MakeUnlisted() => new();
    public static int[] Numbers() => [10, 20, 30];
    public static List<string> Names() => ["a", "b"];
}
