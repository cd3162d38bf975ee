// GPU side of the draw list: one dynamic vertex buffer with both texture coordinate sets, a fixed
// quad index buffer, and one glDrawElements per run of equal state.
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Copies engine vertices into a staging array in a compact GPU layout, uploads them and draws them
/// as indexed triangles. The constructor records the attribute layout and a prebuilt index pattern
/// in one vertex array, so Draw only has to refill the vertex buffer and bind that array.
/// Construction, drawing and disposal all need the current GL context.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    // 16-bit indices: at most 65536 vertices per upload.
    public const int MaxQuads = 16384;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>
    /// Field order is part of the GPU contract: the constructor's byte offsets 12, 20 and 28 are
    /// uv0, uv1 and rgba within a 32-byte vertex.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct GpuVertex
    {
        public float x, y, z, u0, v0, u1, v1;
        public uint rgba;
    }

    private readonly uint _vao, _vbo, _ebo;
    private readonly GpuVertex[] _staging = new GpuVertex[MaxQuads * 4];

    public QuadBatch()
    {
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (GpuVertex* p = _staging) _vbo = Rlgl.LoadVertexBuffer(p, _staging.Length * sizeof(GpuVertex), true);
        int stride = sizeof(GpuVertex);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(5, 2, GlFloat, false, stride, 20);
        Rlgl.EnableVertexAttribute(5);
        // Normalised, so the shader receives each colour byte 0–255 as 0–1.
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 28);
        Rlgl.EnableVertexAttribute(3);
        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            // Quad 1 gives indices 4,5,6 and 4,6,7; the last quad ends at vertex 65535, the
            // largest a ushort holds.
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        // Loaded while the vertex array is still bound, which makes the array remember this index
        // buffer.
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Uploads and draws vertices (a multiple of 4) with the program and textures already bound.</summary>
    public int Draw(ReadOnlySpan<UIVertex> vertices, in Matrix4x4 mvp, int mvpLocation)
    {
        int calls = 0;
        Rlgl.SetUniformMatrix(mvpLocation, mvp);
        // 70000 vertices take two passes, 65536 then 4464; an empty span makes no call and returns
        // 0.
        for (int start = 0; start < vertices.Length; start += MaxQuads * 4)
        {
            int count = Math.Min(MaxQuads * 4, vertices.Length - start);
            var src = vertices.Slice(start, count);
            for (int i = 0; i < count; i++)
            {
                ref readonly var s = ref src[i];
                ref var d = ref _staging[i];
                d.x = s.position.x; d.y = s.position.y; d.z = s.position.z;
                d.u0 = s.uv0.x; d.v0 = s.uv0.y; d.u1 = s.uv1.x; d.v1 = s.uv1.y;
                d.rgba = Pack(s.color);
            }
            Rlgl.EnableVertexArray(_vao);
            fixed (GpuVertex* p = _staging) Rlgl.UpdateVertexBuffer(_vbo, p, count * sizeof(GpuVertex), 0);
            // Each pass overwrites the buffer from its start, so indices begin at 0 again.
            RlglNative.DrawVertexArrayElements(0, count / 4 * 6, null);
            Rlgl.DisableVertexArray();
            calls++;
        }
        return calls;
    }

    /// <summary>
    /// Clamps first, so 1.12 becomes 255 instead of spilling into the next channel; 0.5 rounds to
    /// 128. Red takes the lowest byte, giving r, g, b, a in little-endian memory.
    /// </summary>
    private static uint Pack(Color c)
    {
        static uint B(float f) => (uint)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
        return B(c.r) | (B(c.g) << 8) | (B(c.b) << 16) | (B(c.a) << 24);
    }

    public void Dispose()
    {
        RlglNative.UnloadVertexArray(_vao);
        RlglNative.UnloadVertexBuffer(_vbo);
        RlglNative.UnloadVertexBuffer(_ebo);
    }
}
