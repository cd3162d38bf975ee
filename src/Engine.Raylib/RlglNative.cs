// The few rlgl entry points the binding package does not wrap; libraylib exports them.
using System.Runtime.InteropServices;

namespace Engine.Raylib;

internal static unsafe class RlglNative
{
    private const string Lib = "raylib";

    /// <summary>Draws <paramref name="count"/> indices (16-bit) of the bound element buffer starting at index <paramref name="offset"/>.</summary>
    [DllImport(Lib, EntryPoint = "rlDrawVertexArrayElements", CallingConvention = CallingConvention.Cdecl)]
    public static extern void DrawVertexArrayElements(int offset, int count, void* buffer);

    /// <summary>Frees a vertex array object.</summary>
    [DllImport(Lib, EntryPoint = "rlUnloadVertexArray", CallingConvention = CallingConvention.Cdecl)]
    public static extern void UnloadVertexArray(uint id);

    /// <summary>Frees a vertex or element buffer.</summary>
    [DllImport(Lib, EntryPoint = "rlUnloadVertexBuffer", CallingConvention = CallingConvention.Cdecl)]
    public static extern void UnloadVertexBuffer(uint id);
}
