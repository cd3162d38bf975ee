// Typed calls of a script function from the host: the arguments pushed and the result read by their static types,
// so numbers, flags, text, host objects and registered value types cross without an argument array, boxes or a
// result array. Errors come back as from Call: a LuaException with the message and the traceback. Begin makes a
// call step by step (LuaCall), which is what these forms do.
namespace LuaBinding;

public sealed partial class LuaFunction
{
    /// <summary>Begins a call with room for <paramref name="arguments"/> arguments: push them on the <see cref="LuaCall"/>, then
    /// run it; dispose it (<c>using</c>) to put the stack back.</summary>
    public LuaCall Begin(int arguments) => new(this, arguments);

    /// <summary>Calls the function with no arguments, for no result. Lua errors become <see cref="LuaException"/>.</summary>
    public void Run()
    {
        using var call = Begin(0);
        call.Run();
    }

    /// <summary>Calls the function with no arguments and returns its first result as <typeparamref name="TResult"/>, as
    /// <see cref="ObjectTranslator.ToResult"/> reads it (the default when it returned none or nil).</summary>
    public TResult? Invoke<TResult>()
    {
        using var call = Begin(0);
        return call.Invoke<TResult>();
    }

    /// <summary>Calls the function with one argument of its static type, as <see cref="ObjectTranslator.PushArgument"/> pushes it, for no result.</summary>
    public void Run<T1>(T1 a1)
    {
        using var call = Begin(1);
        call.Push(a1);
        call.Run();
    }

    /// <summary>Calls the function with one argument and returns its first result as <typeparamref name="TResult"/>.</summary>
    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        using var call = Begin(1);
        call.Push(a1);
        return call.Invoke<TResult>();
    }

    /// <summary>Calls the function with two arguments of their static types, for no result.</summary>
    public void Run<T1, T2>(T1 a1, T2 a2)
    {
        using var call = Begin(2);
        call.Push(a1);
        call.Push(a2);
        call.Run();
    }

    /// <summary>Calls the function with two arguments and returns its first result as <typeparamref name="TResult"/>.</summary>
    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        using var call = Begin(2);
        call.Push(a1);
        call.Push(a2);
        return call.Invoke<TResult>();
    }

    /// <summary>Calls the function with three arguments of their static types, for no result.</summary>
    public void Run<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        using var call = Begin(3);
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Run();
    }

    /// <summary>Calls the function with three arguments and returns its first result as <typeparamref name="TResult"/>.</summary>
    public TResult? Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        using var call = Begin(3);
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        return call.Invoke<TResult>();
    }

    /// <summary>Calls the function with four arguments of their static types, for no result.</summary>
    public void Run<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        using var call = Begin(4);
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Run();
    }

    /// <summary>Calls the function with four arguments and returns its first result as <typeparamref name="TResult"/>.</summary>
    public TResult? Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        using var call = Begin(4);
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        return call.Invoke<TResult>();
    }
}
