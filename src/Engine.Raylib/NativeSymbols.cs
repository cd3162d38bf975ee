// Addresses of functions that a loaded native library holds but does not export, read from the symbol table
// of its file: the address of one exported function gives the library's load base (dladdr), and each wanted
// symbol's value is its offset from there. A stripped build has no such table; then nothing is found.
using System.Runtime.InteropServices;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;

namespace Engine.Raylib;

internal static class NativeSymbols
{
    /// <summary>The addresses of <paramref name="names"/> in the library that holds the exported function at <paramref name="exported"/>;
    /// an error message instead when the library's file or its symbol table cannot be read or a name is missing.</summary>
    public static Dictionary<string, IntPtr> Find(IntPtr exported, IReadOnlyCollection<string> names, out string? problem)
    {
        var found = new Dictionary<string, IntPtr>();
        problem = null;
        if (dladdr(exported, out var info) == 0 || info.FileName == IntPtr.Zero)
        {
            problem = "the native library of an exported function was not found";
            return found;
        }
        string path = Marshal.PtrToStringUTF8(info.FileName)!;
        IELF elf;
        try
        {
            if (!ELFReader.TryLoad(path, out elf))
            {
                problem = $"{path} is not an ELF file";
                return found;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} cannot be read ({e.Message})";
            return found;
        }
        using (elf)
        {
            if (!elf.TryGetSection(".symtab", out ISection section) || section is not ISymbolTable table)
            {
                problem = $"{path} has no symbol table (a stripped build)";
                return found;
            }
            foreach (var entry in table.Entries)
                if (entry is SymbolEntry<ulong> { Type: SymbolType.Function } symbol && symbol.Value != 0 && names.Contains(symbol.Name))
                    found[symbol.Name] = info.BaseAddress + (nint)symbol.Value;
        }
        var missing = names.Where(n => !found.ContainsKey(n)).ToList();
        if (missing.Count > 0) problem = $"{path} does not hold {string.Join(", ", missing)}";
        return found;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr BaseAddress;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}
