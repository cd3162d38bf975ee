// Publishes the game for players: a self-contained linux-x64 build of the window entry (the .NET runtime
// inside; no SDK or runtime needed where it runs), built as the shipped program (no development options,
// no showcase, no lua command; the demo server is a tool and never part of it), with the packed hall and
// modules beside it as its packaged data and its start executable named after the game. The native Lua
// libraries, LuaJIT and the fonts stay Debian's: the program loads them from the system (the Debian package
// depends on them), and the shim and raylib travel in the folder.
// The build is made in a folder of its own beside the target and put in place only when it is whole, so a
// failed publish leaves the previous one as it was.
using Pelmora.Tools.Pack;

namespace Pelmora.Tools.Publish;

public sealed class Publisher(string repoRoot, TextWriter log)
{
    /// <summary>The name of the start executable the build produces, before it takes the game's name.</summary>
    private const string AppHost = "Pelmora.App";

    /// <summary>The content the game is made of.</summary>
    public string Content => Path.Combine(repoRoot, "content");

    /// <summary>Builds the game into <paramref name="outDir"/>/NAME and returns that folder.</summary>
    public string PublishFolder(PublishSettings settings, string outDir, PublishMode mode)
    {
        string target = Path.Combine(Path.GetFullPath(outDir), settings.Name);
        string staging = target + ".partial";
        DeleteFolder(staging);
        Directory.CreateDirectory(staging);
        try
        {
            DotnetPublish(staging, mode);
            // Pack's warnings and its summary, not a line per bundle.
            var packed = new StringWriter();
            new Packer(Content, Path.Combine(staging, "packaged"), packed).Run();
            foreach (string line in packed.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("warning:")))
                log.WriteLine(line);
            log.WriteLine(packed.ToString().TrimEnd().Split('\n')[^1]);
            File.Move(Path.Combine(staging, AppHost), Path.Combine(staging, settings.Name));
            // The previous build steps aside until the new one is in its place.
            string previous = target + ".previous";
            DeleteFolder(previous);
            if (Directory.Exists(target)) Directory.Move(target, previous);
            Directory.Move(staging, target);
            DeleteFolder(previous);
            return target;
        }
        catch (PackException e) { throw new PublishException("packing the content failed: " + e.Message); }
        finally { DeleteFolder(staging); }
    }

    private void DotnetPublish(string output, PublishMode mode)
    {
        log.WriteLine($"publish: building {mode} for linux-x64 (dotnet publish)");
        var (code, said) = ChildProcess.Run("dotnet",
        [
            "publish", Path.Combine(repoRoot, "src", "App", "App.csproj"), "-c", "Release", "-r", "linux-x64", "--self-contained",
            "-o", output, "-p:PelmoraShipped=true", $"-p:PublishReadyToRun={Flag(mode.ReadyToRun)}",
            $"-p:PublishTrimmed={Flag(mode.Trimmed)}", "-p:TrimMode=partial",
            "--nologo", "-v", "q", "-nodeReuse:false", "-clp:ErrorsOnly;NoSummary",
        ], "the .NET SDK must be on PATH");
        if (code == 0) return;
        // A restore that cannot reach NuGet fails on the linux-x64 runtime packs first; say so rather than only quote it.
        string why = said.Contains("NU1101") || said.Contains("NU1102") || said.Contains("NU1301")
            ? "the linux-x64 runtime packs (Microsoft.NETCore.App.Runtime.linux-x64 and, for ready-to-run, Crossgen2) could not be restored from NuGet"
            : "dotnet publish failed";
        throw new PublishException($"{why}:\n{said}");
    }

    private static string Flag(bool on) => on ? "true" : "false";

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
