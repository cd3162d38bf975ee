// Errors that cross the boundary between Lua and the host.
namespace LuaBinding;

/// <summary>A Lua error seen from the host: the script's message, with the traceback when the call was protected by the host.</summary>
public sealed class LuaException : Exception
{
    /// <summary>Creates the exception from the text Lua left on the stack.</summary>
    public LuaException(string message) : base(message) { }
}
