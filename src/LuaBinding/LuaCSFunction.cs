using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>Signature of a host function that Lua calls: reads its arguments from the stack of L, pushes results, returns their count.</summary>
public delegate int LuaCSFunction(IntPtr L);
