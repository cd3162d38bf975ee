
/// <summary>Reads a tagged argument from the top of the stack.</summary>
public delegate object? LuaToParamFunc(IntPtr L);
