// Calls from scripts that reach a host member through LuaJIT's FFI instead of a Lua C function: the statuses the
// generated entry points return, the guard that keeps them off the Lua state, and the failure they leave behind.
//
// LuaJIT forbids using the state's C API from a function the FFI called (the state is in the middle of a trace
// or of the FFI's own call frame, and a call back into it corrupts it). The entries therefore never receive the
// state, and while one runs, every way managed code enters Lua checks EnsureOutside first and throws instead.
// A body's failure is kept here (one thread, one call at a time: the body cannot reach a script that would make
// a second one) until the Lua stub takes it and raises it as the classic path would.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>The statuses, guard and failures of host members called through the FFI (see <see cref="LuaDirectAttribute"/>).</summary>
public static unsafe class LuaDirect
{
    /// <summary>The body ran (a value-type result is in the buffer).</summary>
    public const int Done = 0;
    /// <summary>Nothing ran: the receiver is not a live object of the class, so the stub takes the classic path, which says why.</summary>
    public const int Classic = 1;
    /// <summary>The body threw; the stub raises what <see cref="TakeError"/> gives.</summary>
    public const int Threw = 2;
    /// <summary>The body gave a host object the stub pushes through a classic call (<see cref="PushResult"/>).</summary>
    public const int Later = 3;

    /// <summary>The first int of a host object's userdata (the handle follows).</summary>
    public const int ObjectMark = ObjectTranslator.SlotMark;

    [ThreadStatic] private static string? s_member;
    [ThreadStatic] private static Exception? s_refused;
    [ThreadStatic] private static Exception? s_failure;
    [ThreadStatic] private static string? s_failedMember;
    [ThreadStatic] private static int s_status;
    [ThreadStatic] private static object? s_result;

    /// <summary>Marks the start of <paramref name="member"/>'s body ("Engine.PlacementNode.LocalPosition").</summary>
    public static void Enter(string member)
    {
        s_member = member;
        s_refused = null;
    }

    /// <summary>Ends a body that returned: <see cref="Done"/>, or <see cref="Threw"/> when it tried to enter the state
    /// and swallowed the refusal.</summary>
    public static int Leave()
    {
        var member = s_member!;
        s_member = null;
        if (s_refused is not { } refused) return Done;
        s_failure = refused;
        s_failedMember = member;
        return Threw;
    }

    /// <summary>Ends a body that returned <paramref name="value"/>: the value, or NaN with the status to ask for.</summary>
    public static double Leave(double value)
    {
        var status = Leave();
        if (status == Done && !double.IsNaN(value)) return value;
        s_status = status;
        return status == Done ? value : double.NaN;
    }

    /// <summary>Ends a body that threw <paramref name="e"/>: kept for the stub, which raises it.</summary>
    public static int Fail(Exception e)
    {
        s_failedMember = s_member ?? "?";
        s_member = null;
        s_failure = s_refused ?? e;
        return Threw;
    }

    /// <summary><see cref="Fail(Exception)"/> for an entry that returns a number.</summary>
    public static double FailNumber(Exception e)
    {
        s_status = Fail(e);
        return double.NaN;
    }

    /// <summary><see cref="Classic"/> for an entry that returns a number.</summary>
    public static double ClassicNumber()
    {
        s_status = Classic;
        return double.NaN;
    }

    /// <summary>Ends a body that returned the host object <paramref name="o"/> as a <paramref name="declared"/>: its handle
    /// when it took the value made ahead at <paramref name="madeAhead"/> (see <see cref="ObjectTranslator.DirectResult"/>),
    /// else NaN with the status to ask for.</summary>
    public static double Leave(ObjectTranslator translator, object? o, int* madeAhead, Type declared)
    {
        var status = Leave();
        if (status == Done) return translator.DirectResult(o, madeAhead, declared);
        s_status = status;
        return double.NaN;
    }

    // A result the entry could not file: nil, or an object kept for PushResult.
    internal static double PushLater(object? o)
    {
        s_result = o;
        s_status = o is null ? Done : Later;
        return double.NaN;
    }

    /// <summary>Lua function: pushes the host object the last direct call kept (see <see cref="Later"/>), or the one of the
    /// handle it gave when that handle's value was collected meanwhile, as any push does.</summary>
    internal static int PushResult(IntPtr L, ObjectTranslator translator)
    {
        var o = lua_type(L, 1) == LUA_TNUMBER ? translator.HandedObject((int)lua_tonumber(L, 1)) : s_result;
        s_result = null;
        translator.PushHostObject(L, o);
        return 1;
    }

    /// <summary>The status behind the NaN an entry returning a number gave last on this thread.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Status() => s_status;

    internal static IntPtr StatusEntry => (IntPtr)(delegate* unmanaged[Cdecl]<int>)&Status;

    /// <summary>True while a body called through the FFI runs on this thread.</summary>
    internal static bool IsRunning => s_member != null;

    /// <summary>Throws when a body called through the FFI is running on this thread: the Lua state must not be entered.</summary>
    internal static void EnsureOutside()
    {
        if (s_member is not { } member) return;
        s_refused = new InvalidOperationException(
            $"LUA: {member} was called by a script through LuaJIT's FFI and cannot enter the Lua state (call a script, push or read a Lua value)");
        throw s_refused;
    }

    /// <summary>Lua function: the text of the failure the last direct call left, as the classic path words it; the stub raises it.</summary>
    internal static int TakeError(IntPtr L)
    {
        var error = s_failure ?? new InvalidOperationException("LUA: no failure of a direct call is pending");
        s_failure = null;
        LuaState.PushString(L, LuaErrors.Text(L, error, s_failedMember ?? "?"));
        return 1;
    }
}
