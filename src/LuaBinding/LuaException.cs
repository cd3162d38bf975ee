// Errors that cross the boundary between Lua and the host.
namespace LuaBinding;

/// <summary>A Lua error seen from the host: the script's message, with the traceback when the call was protected by the host.</summary>
public sealed class LuaException : Exception
{
    /// <summary>Creates the exception from the text Lua left on the stack.</summary>
    public LuaException(string message) : base(message) { }
}

/// <summary>A bad argument found while converting a Lua value for a host call; reported as Lua's "bad argument" error.</summary>
public sealed class LuaArgumentException : Exception
{
    /// <summary>Stack position of the argument.</summary>
    public int Position { get; }

    /// <summary>Creates the error for the argument at stack position <paramref name="position"/>.</summary>
    public LuaArgumentException(int position, string message) : base(message) => Position = position;
}
