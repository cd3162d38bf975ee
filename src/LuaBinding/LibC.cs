// The C library's calls the binding makes before and around LuaJIT: the dynamic loader, raw file reads and
// address-space reservations. Called through function pointers taken from libc itself, so no marshalling stub is
// generated at run time for them (a DllImport with a string or SetLastError gets one, compiled by the JIT on its
// first call even in a ready-to-run build), and with byte strings, so no culture or encoding is set up for them.
using System.Runtime.InteropServices;

namespace LuaBinding;

internal static unsafe class LibC
{
    public const int RtldNow = 2, RtldGlobal = 0x100;
    public const int ProtNone = 0, MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
    private const int ReadOnly = 0, CloseOnExec = 0x80000;

    private static readonly IntPtr s_libc = NativeLibrary.Load("libc.so.6");

    public static readonly delegate* unmanaged[Cdecl]<byte*, int, IntPtr> dlopen = (delegate* unmanaged[Cdecl]<byte*, int, IntPtr>)Export("dlopen");
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr> dlsym = (delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr>)Export("dlsym");
    public static readonly delegate* unmanaged[Cdecl]<IntPtr> dlerror = (delegate* unmanaged[Cdecl]<IntPtr>)Export("dlerror");
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> dlclose = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export("dlclose");
    // Short system calls that never block for long nor call back: without the transition to preemptive mode, the
    // methods calling them are compiled ahead of time in a ready-to-run build instead of by the JIT at start.
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, nuint, int, int, int, nint, IntPtr> mmap = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, nuint, int, int, int, nint, IntPtr>)Export("mmap");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, nuint, int> munmap = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, nuint, int>)Export("munmap");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte*, int, int> s_open = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte*, int, int>)Export("open");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<int, byte*, nuint, nint> s_read = (delegate* unmanaged[Cdecl, SuppressGCTransition]<int, byte*, nuint, nint>)Export("read");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<int, int> s_close = (delegate* unmanaged[Cdecl, SuppressGCTransition]<int, int>)Export("close");

    private static IntPtr Export(string name) => NativeLibrary.GetExport(s_libc, name);

    /// <summary>dlopen of a library named by a .NET string (converted to a NUL-terminated UTF-8 name).</summary>
    public static IntPtr Open(string library, int mode)
    {
        var name = stackalloc byte[1024];
        return dlopen(Terminated(library, name, 1024), mode);
    }

    /// <summary>dlsym of a symbol named by a .NET string.</summary>
    public static IntPtr Symbol(IntPtr handle, string symbol)
    {
        var name = stackalloc byte[256];
        return dlsym(handle, Terminated(symbol, name, 256));
    }

    /// <summary>The loader's last error, for a message.</summary>
    public static string LastLoaderError() => Marshal.PtrToStringUTF8(dlerror()) ?? "no reason given";

    private static byte* Terminated(string s, byte* buffer, int size)
    {
        var n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, size - 1));
        buffer[n] = 0;
        return buffer;
    }

    /// <summary>The whole content of a file the kernel generates (under /proc), or null when it cannot be read.</summary>
    public static byte[]? ReadWhole(ReadOnlySpan<byte> terminatedPath)
    {
        int fd;
        fixed (byte* p = terminatedPath) fd = s_open(p, ReadOnly | CloseOnExec);
        if (fd < 0) return null;
        // No try block: the reads cannot throw, and a loop inside one would have the JIT fully optimise the method.
        var data = ReadAll(fd);
        s_close(fd);
        return data;
    }

    private static byte[]? ReadAll(int fd)
    {
        var data = new byte[64 * 1024];
        var length = 0;
        while (true)
        {
            if (length == data.Length) Array.Resize(ref data, data.Length * 2);
            nint got;
            fixed (byte* p = data) got = s_read(fd, p + length, (nuint)(data.Length - length));
            if (got < 0) return null;
            if (got == 0) return data[..length];
            length += (int)got;
        }
    }
}
