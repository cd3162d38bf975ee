// Runs the front door script (./pelmora) as a user would, with a bound on its time.
using System.Diagnostics;
using Host.Tests.Boot;

namespace Cli.Tests;

public static class FrontDoor
{
    /// <summary>Runs <paramref name="script"/> with the arguments from <paramref name="folder"/>; extra environment
    /// variables in <paramref name="environment"/>. Fails when it has not ended after two minutes.</summary>
    public static (int Exit, string Stdout, string Stderr) Run(string script, string folder, string[] args, Dictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("sh") { WorkingDirectory = folder };
        start.ArgumentList.Add(script);
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? []) start.Environment[name] = value;
        return ChildProcess.Run(start);
    }
}
