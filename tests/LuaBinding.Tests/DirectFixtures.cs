// Host types whose members scripts call through LuaJIT's FFI, and the list that names them for the generator.
// Ping and PingQuietly reach a script from their bodies, which no real list may do: they show the guard. Drop lets
// go of a function reference, which waits until the state may be touched.
namespace LuaBinding.Tests;

public class Mover
{
    public Vec3 Position { get; set; }
    public bool Busy { get; set; }
    public bool Destroyed;
    public static int Ticks { get; set; } = 7;
    public static LuaFunction? Callback;

    public Vec3 Offset => throw new InvalidOperationException("no offset yet");

    public void Move(Vec3 delta, bool twice = false)
    {
        var k = twice ? 2 : 1;
        Position = new Vec3(Position.x + delta.x * k, Position.y + delta.y * k, Position.z + delta.z * k);
    }

    public static double Half(double x) => x / 2;
    public static float Round(object o) => (float)Math.Round(Convert.ToSingle(o, System.Globalization.CultureInfo.InvariantCulture), 1);
    public static int Explode(int n) => throw new InvalidOperationException($"exploded at {n}");
    public static int Ping() => Callback is { } f ? Convert.ToInt32(f.Call()[0]) : -1;

    public static int Drop()
    {
        Callback?.Dispose();
        Callback = null;
        return 1;
    }

    public static int PingQuietly()
    {
        try { Callback?.Call(); }
        catch (InvalidOperationException) { }
        return 1;
    }
}

public class FastMover : Mover
{
    public string Kind => "fast";
}

// Creators: a host object made by a direct call, one that may be a subclass, one Lua may hold already, and none.
public sealed class Trail
{
    public Mover? Owner;
    public Vec3 Start;
    public double Length;

    public static Trail Behind(Mover owner, Vec3 start, double length) => new() { Owner = owner, Start = start, Length = length };
    public static Mover Spawn(Mover like, bool fast) => fast ? new FastMover { Position = like.Position } : new Mover { Position = like.Position };
    public static Trail? Kept;
    public static Trail Keep(Trail t) => Kept = t;
    public static Trail Last() => Kept!;
    public static Trail? Nothing(double length) => null;
    public static Trail Broken(Mover owner) => throw new InvalidOperationException("no trail behind a mover yet");
}

public class Hider : Mover
{
    public new string Position => "hidden";
}

[LuaWrappers]
[LuaDirect(typeof(Mover), nameof(Mover.Position))]
[LuaDirect(typeof(Mover), nameof(Mover.Busy))]
[LuaDirect(typeof(Mover), nameof(Mover.Offset))]
[LuaDirect(typeof(Mover), nameof(Mover.Ticks))]
[LuaDirect(typeof(Mover), nameof(Mover.Move))]
[LuaDirect(typeof(Mover), nameof(Mover.Half))]
[LuaDirect(typeof(Mover), nameof(Mover.Round))]
[LuaDirect(typeof(Mover), nameof(Mover.Explode))]
[LuaDirect(typeof(Mover), nameof(Mover.Ping))]
[LuaDirect(typeof(Mover), nameof(Mover.PingQuietly))]
[LuaDirect(typeof(Mover), nameof(Mover.Drop))]
[LuaDirect(typeof(Trail), nameof(Trail.Behind))]
[LuaDirect(typeof(Trail), nameof(Trail.Spawn))]
[LuaDirect(typeof(Trail), nameof(Trail.Keep))]
[LuaDirect(typeof(Trail), nameof(Trail.Last))]
[LuaDirect(typeof(Trail), nameof(Trail.Nothing))]
[LuaDirect(typeof(Trail), nameof(Trail.Broken))]
internal static class DirectFixtures
{
    internal static readonly Type[] Types = [typeof(Mover), typeof(FastMover), typeof(Hider), typeof(Trail)];
}
