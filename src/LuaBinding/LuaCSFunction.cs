
namespace LuaBinding;

/// <summary>Signature of a host function that Lua calls: reads its arguments from the stack of L, pushes results, returns their count.</summary>
public delegate int LuaCSFunction(IntPtr L);
