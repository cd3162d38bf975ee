// The one place where a host exception becomes the Lua error a script sees. Every host function Lua calls
// (registered functions through the shim's dispatcher, the host's hand-written trampolines) converts here,
// so an error reads the same however the function was registered; the shim raises the text once the
// managed frame has returned.
using System.Reflection;
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>Converts host exceptions into Lua errors: one text, one raise code.</summary>
public static class LuaErrors
{
    /// <summary>The exception that says what failed: the one a reflective call wrapped, or <paramref name="e"/> itself.</summary>
    public static Exception Cause(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e;
    }

    /// <summary>The text a script sees when <paramref name="functionName"/> failed with <paramref name="e"/>: Lua's
    /// "bad argument #N to 'name' (message)" for an argument error, and for any failure when the function blames
    /// <paramref name="blamedArgument"/>; otherwise the message alone.</summary>
    public static string Text(IntPtr L, Exception e, string functionName, int? blamedArgument = null)
    {
        e = Cause(e);
        // A reader given a position from the top (-1) names the argument as the script counts it.
        var argument = e is LuaArgumentException a ? AbsIndex(L, a.Position) : blamedArgument;
        return argument is { } n ? $"bad argument #{n} to '{functionName}' ({e.Message})" : e.Message;
    }

    /// <summary>Leaves the text of <paramref name="e"/> on the stack of L and returns the code that makes the shim raise it.</summary>
    public static int Raise(IntPtr L, Exception e, string functionName, int? blamedArgument = null)
    {
        LuaState.PushString(L, Text(L, e, functionName, blamedArgument));
        return RaiseError;
    }
}
