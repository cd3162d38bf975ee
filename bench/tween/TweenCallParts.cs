// Host calls with DoTween.LocalMoveTo's arguments that do less than it does, and calls that only return an object,
// so the creation bench can take the cost of one tween made from Lua apart: the crossing itself, the tween, and
// the host object Lua gets back (its push, and later its collection). Listed for direct calls as LocalMoveTo is,
// so each row takes the path the real creator takes; FreshThroughC stays on its classic C function beside them.
using Engine;
using LuaBinding;

namespace Pelmora.Bench.Tween;

/// <summary>Registered in the bench's state as <c>Bench.TweenCallParts</c>, on a generated wrapper as the host's classes are.</summary>
[LuaWrappers]
[LuaDirect(typeof(TweenCallParts), nameof(Nothing))]
[LuaDirect(typeof(TweenCallParts), nameof(Discarded))]
[LuaDirect(typeof(TweenCallParts), nameof(Held))]
[LuaDirect(typeof(TweenCallParts), nameof(Fresh))]
public static class TweenCallParts
{
    private static readonly Token s_held = new();

    /// <summary>Registers the class in the state, before it starts (see <see cref="Lua.BenchHost.Start(string, Action{LuaState})"/>).</summary>
    public static void Register(LuaState lua)
    {
        lua.Binder.Bind(typeof(Token), "Bench");
        lua.Binder.Bind(typeof(TweenCallParts), "Bench");
    }

    /// <summary>Takes the arguments and does nothing: what the crossing costs.</summary>
    public static void Nothing(PlacementNode target, Vector3 pos, float duration) { }

    /// <summary>Makes the tween and returns nothing: the crossing and the tween, without a host object pushed back.</summary>
    public static void Discarded(PlacementNode target, Vector3 pos, float duration) => PelmoraFrame_DoTween.LocalMoveTo(target, pos, duration);

    /// <summary>Returns the same object every time: the push of an object Lua already holds.</summary>
    public static Token Held() => s_held;

    /// <summary>Returns a new object: the push of an object new to Lua, and later its collection.</summary>
    public static Token Fresh() => new();

    /// <summary><see cref="Fresh"/> through its classic C function, as a creator not listed for direct calls.</summary>
    public static Token FreshThroughC() => new();
}

/// <summary>A host object of no use but to be given to scripts.</summary>
public sealed class Token;
