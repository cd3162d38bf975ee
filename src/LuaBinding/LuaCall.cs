// One call of a script function from the host, made step by step: the function pushed with room for its
// arguments, the arguments pushed one by one, the protected call, the result read; Dispose puts the stack back.
// Its pushes of numbers, flags, text and objects are plain methods, so code calling through them (the generated
// callback factories) is compiled ahead of time with the rest of a ready-to-run build: a callback kind's first
// call compiles nothing, where a generic method over value types is compiled on its first call for every kind.
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>A call of a <see cref="LuaFunction"/> under way (from <see cref="LuaFunction.Begin"/>); use it with <c>using</c>.
/// Lua errors become <see cref="LuaException"/>, with the message and the traceback, as from <see cref="LuaFunction.Call"/>.</summary>
public readonly unsafe ref struct LuaCall
{
    private readonly LuaState _state;
    // The state's main thread, where the host's calls are made.
    private readonly IntPtr _thread;
    // The stack top below the message handler and the function; the arguments follow them.
    private readonly int _top;

    internal LuaCall(LuaFunction fn, int arguments)
    {
        _state = fn.State;
        _top = _state.PushFunction(fn, arguments);
        _thread = _state.L;
    }

    /// <summary>Pushes a number argument.</summary>
    public void PushNumber(double value) => lua_pushnumber(_thread, value);

    /// <summary>Pushes a flag argument.</summary>
    public void PushBoolean(bool value) => lua_pushboolean(_thread, value ? 1 : 0);

    /// <summary>Pushes a text argument (null as nil).</summary>
    public void PushText(string? value) => LuaState.PushString(_thread, value);

    /// <summary>Pushes any value as <see cref="ObjectTranslator.Push"/> does (a host object, a byte string, a reference...).</summary>
    public void PushObject(object? value) => _state.Translator.Push(_thread, value);

    /// <summary>Pushes an object of a class whose instances are always host objects (null as nil), without
    /// <see cref="ObjectTranslator.Push"/>'s tests for the values it converts.</summary>
    public void PushHostObject(object? value) => _state.Translator.PushHostObject(_thread, value);

    /// <summary>Pushes a value of its static type, as <see cref="ObjectTranslator.PushArgument"/> does.</summary>
    public void Push<T>(T value) => _state.Translator.PushArgument(_thread, value);

    /// <summary>Makes the call, for no result.</summary>
    public void Run() => _state.CallPushed(Arguments, 0, _top + 1);

    /// <summary>Makes the call and returns its first result as <typeparamref name="TResult"/>, as
    /// <see cref="ObjectTranslator.ToResult"/> reads it (the default when it returned none or nil).</summary>
    public TResult? Invoke<TResult>()
    {
        _state.CallPushed(Arguments, 1, _top + 1);
        return _state.Translator.ToResult<TResult>(_thread, -1);
    }

    // Everything above the handler and the function.
    private int Arguments => lua_gettop(_thread) - _top - 2;

    /// <summary>Puts the stack back as it was before the call began.</summary>
    public void Dispose() => lua_settop(_thread, _top);
}
