// A Lua string carrying raw bytes, zeros included: what scripts and the network bridge exchange.
namespace LuaBinding;

/// <summary>Raw bytes that travel to Lua as a Lua string and come back from one unchanged.</summary>
public sealed class LuaByteBuffer
{
    /// <summary>The bytes; never null.</summary>
    public byte[] buffer { get; }

    /// <summary>Wraps <paramref name="bytes"/> (null becomes empty) without copying.</summary>
    public LuaByteBuffer(byte[]? bytes) => buffer = bytes ?? [];

    public int Length => buffer.Length;
}
