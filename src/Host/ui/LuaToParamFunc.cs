using System.Reflection;
using Engine;
using LuaBinding;
using LuaFramework;
using static LuaBinding.LuaNative;

/// <summary>Reads a tagged argument from the top of the stack.</summary>
public delegate object? LuaToParamFunc(IntPtr L);
