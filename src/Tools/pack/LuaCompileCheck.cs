// Checks that Lua sources compile, with the same LuaJIT the host runs, before they are packed: a syntax
// error then stops the pack with the file and line instead of failing at a player's require.
using System.Diagnostics;

namespace Pelmora.Tools.Pack;

public static class LuaCompileCheck
{
    // Reads the file names from its arguments and prints one line per file that does not compile.
    private const string Checker =
        "local bad = 0\n" +
        "for i = 1, #arg do\n" +
        "  local f, err = loadfile(arg[i])\n" +
        "  if not f then io.stderr:write(err, '\\n') bad = bad + 1 end\n" +
        "end\n" +
        "os.exit(bad == 0 and 0 or 1)\n";

    /// <summary>The compiler messages of the files that fail to compile; empty when all compile. Throws when luajit cannot be run.</summary>
    public static IReadOnlyList<string> Check(IReadOnlyList<string> files)
    {
        if (files.Count == 0) return [];
        var start = new ProcessStartInfo("luajit") { RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("-");
        foreach (string file in files) start.ArgumentList.Add(file);
        Process process;
        try { process = Process.Start(start) ?? throw new InvalidOperationException("luajit did not start"); }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("luajit is needed to check the Lua sources but could not be run (" + e.Message + "); run ./pelmora setup", e);
        }
        using (process)
        {
            process.StandardInput.Write(Checker);
            process.StandardInput.Close();
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            _ = stdout.Result;
            if (process.ExitCode == 0) return [];
            return errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
    }
}
