// The few rlgl entry points the binding package does not wrap; libraylib exports them.
using System.Runtime.InteropServices;

namespace Engine.Raylib;

internal static unsafe class RlglNative
{
    private const string Lib = "raylib";

    /// Draws `count` indices (16-bit) of the bound element buffer starting at index `offset`.
    [DllImport(Lib, EntryPoint = "rlDrawVertexArrayElements", CallingConvention = CallingConvention.Cdecl)]
    public static extern void DrawVertexArrayElements(int offset, int count, void* buffer);

    /// Frees a vertex array object.
    [DllImport(Lib, EntryPoint = "rlUnloadVertexArray", CallingConvention = CallingConvention.Cdecl)]
    public static extern void UnloadVertexArray(uint id);

    /// Frees a vertex or element buffer.
    [DllImport(Lib, EntryPoint = "rlUnloadVertexBuffer", CallingConvention = CallingConvention.Cdecl)]
    public static extern void UnloadVertexBuffer(uint id);
}
