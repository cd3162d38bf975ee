// Where LuaJIT's library is loaded. On x86-64 LuaJIT puts its machine code within 2 GB of its own code and finds
// room there by probing a few random addresses; the dynamic loader, though, puts a library in the highest free
// hole of the address space, and in a .NET process that is often a narrow hole between the runtime's large
// reservations (the GC's, the executable-memory allocator's, the C library's arenas), which leaves the JIT no
// room at all: every trace fails to get memory and Lua runs hundreds of times slower for the whole run. So the
// library is opened while every free hole above a gap with room (1.5 GB or more) is held by a placeholder
// mapping: the loader then puts it at the top of that gap, and the placeholders go again at once. Linux only,
// like the rest of this layer; without /proc/self/maps or a gap, the library is loaded where the loader likes.
// The map is read and parsed as bytes, with arrays of addresses: this runs first in every process that has a Lua
// state, where a file stream, number parsing by culture or generic collections of tuples would each cost
// milliseconds of first-time set-up (or of JIT, in a ready-to-run build) for a 20 KB text.
namespace LuaBinding;

internal static class JitRoom
{
    private const long RoomNeeded = 3L << 29;   // 1.5 GB
    private const long StackGuard = 256L << 20;

    private const int Attempts = 4;

    /// <summary>Opens <paramref name="library"/> (LuaJIT) with the holes above the highest roomy gap held; returns its
    /// handle, or zero when the loader cannot open it. <paramref name="symbol"/> is any function of the library.</summary>
    public static unsafe IntPtr LoadWithRoom(string library, int mode, string symbol)
    {
        for (var attempt = 1; ; attempt++)
        {
            var holes = HolesAboveRoom(LibC.ReadWhole("/proc/self/maps\0"u8));
            var handle = LoadHolding(holes, library, mode);
            if (handle == IntPtr.Zero || holes.Length == 0 || attempt == Attempts || (long)LibC.Symbol(handle, symbol) < holes[0])
                return handle;
            // The runtime's own threads map and unmap memory while this runs, so a hole may open above the gap after
            // the map was read; nothing held it, and the loader, which takes the highest hole, put the library there,
            // far from the room its JIT needs. The library is closed (no state uses it yet) and opened again.
            LibC.dlclose(handle);
        }
    }

    // The loops live outside the try block: a loop inside one cannot be compiled quickly first (the JIT would fully
    // optimise the method, which costs a millisecond here).
    private static IntPtr LoadHolding(long[] holes, string library, int mode)
    {
        var held = Hold(holes);
        try { return LibC.Open(library, mode); }
        finally { Release(held); }
    }

    // Maps a placeholder over each hole; returns the (start, length) pairs actually held, zeros where none was.
    private static unsafe long[] Hold(long[] holes)
    {
        var held = new long[holes.Length];
        for (var i = 0; i < holes.Length; i += 2)
        {
            var (start, length) = (holes[i], holes[i + 1]);
            var at = LibC.mmap((IntPtr)start, (nuint)length, LibC.ProtNone, LibC.MapPrivate | LibC.MapAnonymous | LibC.MapNoReserve | LibC.MapFixedNoReplace, -1, 0);
            if (at == (IntPtr)(-1)) continue;                 // taken meanwhile by another thread: nothing to hold
            if (at != (IntPtr)start) { LibC.munmap(at, (nuint)length); continue; }   // a kernel that took the address as a hint
            held[i] = start;
            held[i + 1] = length;
        }
        return held;
    }

    private static unsafe void Release(long[] held)
    {
        for (var i = 0; i < held.Length; i += 2)
            if (held[i] != 0) LibC.munmap((IntPtr)held[i], (nuint)held[i + 1]);
    }

    /// <summary>The free holes between the mappings above the highest gap of RoomNeeded bytes, up to the stack's guard
    /// area, as pairs (start, length); none when the maps cannot be read or no gap is that large.</summary>
    internal static long[] HolesAboveRoom(byte[]? maps)
    {
        if (maps == null) return [];
        // The kernel lists the mappings in address order, one per line: "start-end perms offset dev inode [name]".
        var starts = new long[256];
        var ends = new long[256];
        var count = 0;
        long stack = long.MaxValue;
        var text = new ReadOnlySpan<byte>(maps);
        while (!text.IsEmpty)
        {
            var eol = IndexOf(text, (byte)'\n');
            var line = eol < 0 ? text : text[..eol];
            text = eol < 0 ? default : text[(eol + 1)..];
            if (line.IsEmpty) continue;
            var dash = IndexOf(line, (byte)'-');
            var space = IndexOf(line, (byte)' ');
            if (dash <= 0 || space <= dash || !Hex(line[..dash], out var start) || !Hex(line[(dash + 1)..space], out var end)) return [];
            if (EndsWith(line, "[stack]"u8)) { stack = start; continue; }
            if (EndsWith(line, "[vvar]"u8) || EndsWith(line, "[vdso]"u8) || EndsWith(line, "[vsyscall]"u8)) continue;
            if (count == starts.Length)
            {
                starts = Grown(starts);
                ends = Grown(ends);
            }
            starts[count] = start;
            ends[count++] = end;
        }
        if (count == 0) return [];
        var holes = new long[2 * (count + 1)];
        var n = 0;
        for (var i = 1; i < count; i++)
        {
            if (starts[i] <= ends[i - 1]) continue;
            holes[n++] = ends[i - 1];
            holes[n++] = starts[i] - ends[i - 1];
        }
        // Above the highest mapping the loader may still find room below its base, which lies under the stack's guard area.
        var top = ends[count - 1];
        if (stack != long.MaxValue && stack - StackGuard > top)
        {
            holes[n++] = top;
            holes[n++] = stack - StackGuard - top;
        }
        for (var i = n - 2; i >= 0; i -= 2)
            if (holes[i + 1] >= RoomNeeded && holes[i] + holes[i + 1] <= top) return Slice(holes, i + 2, n);
        return [];
    }

    // Between reading the map and holding its holes nothing may map memory, or the hole it lands in cannot be held
    // and the loader puts the library there. So the parse is written out instead of calling the library's span and
    // array helpers: those live behind another assembly (MemoryExtensions, whose first use loads System.Memory.dll
    // into the highest hole, which sent the library there in half of all starts and cost a second opening), or are
    // generic over byte and long, which the runtime's ready-to-run image does not hold, so the JIT would start (its
    // library and executable memory mapped, a millisecond) for the process's first compilation.
    private static int IndexOf(ReadOnlySpan<byte> text, byte value)
    {
        for (var i = 0; i < text.Length; i++)
            if (text[i] == value) return i;
        return -1;
    }

    private static bool EndsWith(ReadOnlySpan<byte> line, ReadOnlySpan<byte> suffix)
    {
        if (line.Length < suffix.Length) return false;
        var from = line.Length - suffix.Length;
        for (var i = 0; i < suffix.Length; i++)
            if (line[from + i] != suffix[i]) return false;
        return true;
    }

    private static long[] Grown(long[] values)
    {
        var grown = new long[values.Length * 2];
        Array.Copy(values, grown, values.Length);
        return grown;
    }

    private static long[] Slice(long[] values, int from, int to)
    {
        var slice = new long[to - from];
        Array.Copy(values, from, slice, 0, slice.Length);
        return slice;
    }

    private static bool Hex(ReadOnlySpan<byte> digits, out long value)
    {
        value = 0;
        if (digits.IsEmpty || digits.Length > 16) return false;
        foreach (var c in digits)
        {
            var d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : c is >= (byte)'a' and <= (byte)'f' ? c - 'a' + 10 : c is >= (byte)'A' and <= (byte)'F' ? c - 'A' + 10 : -1;
            if (d < 0) return false;
            value = (value << 4) | (long)d;
        }
        return true;
    }
}
