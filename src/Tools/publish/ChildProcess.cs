// Runs a tool publish needs (dotnet, dpkg-deb) to its end and keeps what it printed, both streams read at once so
// neither fills up and stalls it.
using System.Diagnostics;

namespace Pelmora.Tools.Publish;

internal static class ChildProcess
{
    /// <summary>Runs <paramref name="tool"/> with <paramref name="args"/>; its exit code and everything it printed. A tool that
    /// cannot be started is a <see cref="PublishException"/> saying <paramref name="whereFrom"/>.</summary>
    public static (int Code, string Printed) Run(string tool, IEnumerable<string> args, string whereFrom)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new PublishException($"cannot start {tool} ({e.Message}); {whereFrom}"); }
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            string printed = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, (printed + errors.Result).Trim());
        }
    }
}
