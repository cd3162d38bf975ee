// Where LuaJIT's library is loaded. On x86-64 LuaJIT puts its machine code within 2 GB of its own code and finds
// room there by probing a few random addresses; the dynamic loader, though, puts a library in the highest free
// hole of the address space, and in a .NET process that is often a narrow hole between the runtime's large
// reservations (the GC's, the executable-memory allocator's, the C library's arenas), which leaves the JIT no
// room at all: every trace fails to get memory and Lua runs hundreds of times slower for the whole run. So the
// library is opened while every free hole above a gap with room (1.5 GB or more) is held by a placeholder
// mapping: the loader then puts it at the top of that gap, and the placeholders go again at once. Linux only,
// like the rest of this layer; without /proc/self/maps or a gap, the library is loaded where the loader likes.
using System.Globalization;
using System.Runtime.InteropServices;

namespace LuaBinding;

internal static class JitRoom
{
    private const long RoomNeeded = 3L << 29;   // 1.5 GB
    private const int ProtNone = 0, MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int munmap(IntPtr addr, nuint length);

    /// <summary>Runs <paramref name="load"/> (the dlopen of LuaJIT) with the holes above the highest roomy gap held.</summary>
    public static IntPtr LoadWithRoom(Func<IntPtr> load)
    {
        var held = new List<(IntPtr At, nuint Length)>();
        try
        {
            foreach (var (start, length) in HolesAboveRoom())
            {
                var at = mmap((IntPtr)start, (nuint)length, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
                if (at == (IntPtr)(-1)) continue;                 // taken meanwhile by another thread: nothing to hold
                if (at != (IntPtr)start) { munmap(at, (nuint)length); continue; }   // a kernel that took the address as a hint
                held.Add((at, (nuint)length));
            }
            return load();
        }
        finally
        {
            foreach (var (at, length) in held) munmap(at, length);
        }
    }

    // The free holes between the mappings above the highest gap of RoomNeeded bytes, up to the stack's guard area;
    // none when the maps cannot be read or no gap is that large.
    private static List<(long Start, long Length)> HolesAboveRoom()
    {
        var mappings = new List<(long Start, long End)>();
        long stack = long.MaxValue;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var range = line.AsSpan(0, line.IndexOf(' '));
                int dash = range.IndexOf('-');
                long start = long.Parse(range[..dash], NumberStyles.HexNumber), end = long.Parse(range[(dash + 1)..], NumberStyles.HexNumber);
                if (line.EndsWith("[stack]", StringComparison.Ordinal)) stack = start;
                else if (!line.EndsWith("[vvar]", StringComparison.Ordinal) && !line.EndsWith("[vdso]", StringComparison.Ordinal) && !line.EndsWith("[vsyscall]", StringComparison.Ordinal))
                    mappings.Add((start, end));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            return [];
        }
        mappings.Sort();
        var holes = new List<(long Start, long Length)>();
        for (int i = 1; i < mappings.Count; i++)
            if (mappings[i].Start > mappings[i - 1].End) holes.Add((mappings[i - 1].End, mappings[i].Start - mappings[i - 1].End));
        // Above the highest mapping the loader may still find room below its base, which lies under the stack's guard area.
        if (mappings.Count > 0 && stack != long.MaxValue && stack - (256L << 20) > mappings[^1].End)
            holes.Add((mappings[^1].End, stack - (256L << 20) - mappings[^1].End));
        int room = holes.FindLastIndex(h => h.Length >= RoomNeeded && h.Start + h.Length <= (mappings.Count > 0 ? mappings[^1].End : 0));
        return room < 0 ? [] : holes[(room + 1)..];
    }
}
