using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding;

/// <summary>A registered target: receives the entry being called.</summary>
public delegate void ManualFunction(TryCatchInfo info);
