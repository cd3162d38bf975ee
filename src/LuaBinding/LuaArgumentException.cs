namespace LuaBinding;

/// <summary>A bad argument found while converting a Lua value for a host call; reported as Lua's "bad argument" error.</summary>
public sealed class LuaArgumentException : Exception
{
    /// <summary>Stack position of the argument.</summary>
    public int Position { get; }

    /// <summary>Creates the error for the argument at stack position <paramref name="position"/>.</summary>
    public LuaArgumentException(int position, string message) : base(message) => Position = position;
}
