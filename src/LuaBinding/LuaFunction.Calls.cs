// Typed calls of a script function from the host: the arguments pushed and the result read by their static types,
// so numbers, flags, text, host objects and registered value types cross without an argument array, boxes or a
// result array. Errors come back as from Call: a LuaException with the message and the traceback.
// Each arity is written out for Run as for Invoke, rather than Run calling Invoke: every generic method a call goes
// through is compiled on its first call for each new combination of value types, and that is what a callback
// kind's first call waits for.
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class LuaFunction
{
    /// <summary>Calls the function with no arguments, for no result. Lua errors become <see cref="LuaException"/>.</summary>
    public void Run()
    {
        var top = State.PushFunction(this, 0);
        var L = State.L;
        try
        {
            Finish<NoResult>(0, top);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with no arguments and returns its first result as <typeparamref name="TResult"/>, as
    /// <see cref="ObjectTranslator.ToResult"/> reads it (the default when it returned none or nil).</summary>
    public TResult? Invoke<TResult>()
    {
        var top = State.PushFunction(this, 0);
        var L = State.L;
        try
        {
            return Finish<TResult>(0, top);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with one argument of its static type, as <see cref="ObjectTranslator.PushArgument"/> pushes it, for no result.</summary>
    public void Run<T1>(T1 a1)
    {
        var top = State.PushFunction(this, 1);
        var L = State.L;
        try
        {
            var translator = State.Translator;
            translator.PushArgument(L, a1);
            Finish<NoResult>(1, top);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with one argument and returns its first result as <typeparamref name="TResult"/>.</summary>
    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        var top = State.PushFunction(this, 1);
        var L = State.L;
        try
        {
            var translator = State.Translator;
            translator.PushArgument(L, a1);
            return Finish<TResult>(1, top);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with two arguments of their static types, for no result.</summary>
    public void Run<T1, T2>(T1 a1, T2 a2)
    {
        var top = State.PushFunction(this, 2);
        var L = State.L;
        try
        {
            var translator = State.Translator;
            translator.PushArgument(L, a1);
            translator.PushArgument(L, a2);
            Finish<NoResult>(2, top);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with two arguments and returns its first result as <typeparamref name="TResult"/>.</summary>
    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var top = State.PushFunction(this, 2);
        var L = State.L;
        try
        {
            var translator = State.Translator;
            translator.PushArgument(L, a1);
            translator.PushArgument(L, a2);
            return Finish<TResult>(2, top);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with three arguments of their static types, for no result.</summary>
    public void Run<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var top = State.PushFunction(this, 3);
        var L = State.L;
        try
        {
            var translator = State.Translator;
            translator.PushArgument(L, a1);
            translator.PushArgument(L, a2);
            translator.PushArgument(L, a3);
            Finish<NoResult>(3, top);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with three arguments and returns its first result as <typeparamref name="TResult"/>.</summary>
    public TResult? Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var top = State.PushFunction(this, 3);
        var L = State.L;
        try
        {
            var translator = State.Translator;
            translator.PushArgument(L, a1);
            translator.PushArgument(L, a2);
            translator.PushArgument(L, a3);
            return Finish<TResult>(3, top);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with four arguments of their static types, for no result.</summary>
    public void Run<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var top = State.PushFunction(this, 4);
        var L = State.L;
        try
        {
            var translator = State.Translator;
            translator.PushArgument(L, a1);
            translator.PushArgument(L, a2);
            translator.PushArgument(L, a3);
            translator.PushArgument(L, a4);
            Finish<NoResult>(4, top);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with four arguments and returns its first result as <typeparamref name="TResult"/>.</summary>
    public TResult? Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var top = State.PushFunction(this, 4);
        var L = State.L;
        try
        {
            var translator = State.Translator;
            translator.PushArgument(L, a1);
            translator.PushArgument(L, a2);
            translator.PushArgument(L, a3);
            translator.PushArgument(L, a4);
            return Finish<TResult>(4, top);
        }
        finally { lua_settop(L, top); }
    }

    // The protected call of the function and the nargs arguments pushed above top; its first result as TResult, or
    // nothing read for Run.
    private TResult? Finish<TResult>(int nargs, int top)
    {
        var wanted = typeof(TResult) == typeof(NoResult) ? 0 : 1;
        State.CallPushed(nargs, wanted, top + 1);
        return wanted == 0 ? default : State.Translator.ToResult<TResult>(State.L, -1);
    }

    // Run's result type: none is read. A class, so that Finish<NoResult> is the one compiled form all results of
    // reference types share.
    private sealed class NoResult;
}
