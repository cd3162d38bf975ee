// Typed calls of a script function from the host: the arguments pushed and the result read by their static types,
// so numbers, flags, text, host objects and registered value types cross without an argument array, boxes or a
// result array. Errors come back as from Call: a LuaException with the message and the traceback.
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class LuaFunction
{
    /// <summary>Calls the function with no arguments and no result. Lua errors become <see cref="LuaException"/>.</summary>
    public void Run()
    {
        var top = State.PushFunction(this, 0);
        var L = State.L;
        try
        {
            State.CallPushed(0, 0, top + 1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with no arguments and returns its first result as <typeparamref name="TResult"/> (default when it returned none or nil), as <see cref="ObjectTranslator.ToResult"/> reads it.</summary>
    public TResult? Invoke<TResult>()
    {
        var top = State.PushFunction(this, 0);
        var L = State.L;
        try
        {
            State.CallPushed(0, 1, top + 1);
            return State.Translator.ToResult<TResult>(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with one argument of its static type, as <see cref="ObjectTranslator.PushArgument"/> pushes it; no result.</summary>
    public void Run<T1>(T1 a1)
    {
        var top = State.PushFunction(this, 1);
        var L = State.L;
        try
        {
            var translator = State.Translator;
            translator.PushArgument(L, a1);
            State.CallPushed(1, 0, top + 1);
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
            State.CallPushed(1, 1, top + 1);
            return State.Translator.ToResult<TResult>(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with two arguments of their static types, as <see cref="ObjectTranslator.PushArgument"/> pushes them; no result.</summary>
    public void Run<T1, T2>(T1 a1, T2 a2)
    {
        var top = State.PushFunction(this, 2);
        var L = State.L;
        try
        {
            var translator = State.Translator;
            translator.PushArgument(L, a1);
            translator.PushArgument(L, a2);
            State.CallPushed(2, 0, top + 1);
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
            State.CallPushed(2, 1, top + 1);
            return State.Translator.ToResult<TResult>(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with three arguments of their static types, as <see cref="ObjectTranslator.PushArgument"/> pushes them; no result.</summary>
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
            State.CallPushed(3, 0, top + 1);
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
            State.CallPushed(3, 1, top + 1);
            return State.Translator.ToResult<TResult>(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the function with four arguments of their static types, as <see cref="ObjectTranslator.PushArgument"/> pushes them; no result.</summary>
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
            State.CallPushed(4, 0, top + 1);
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
            State.CallPushed(4, 1, top + 1);
            return State.Translator.ToResult<TResult>(L, -1);
        }
        finally { lua_settop(L, top); }
    }
}
