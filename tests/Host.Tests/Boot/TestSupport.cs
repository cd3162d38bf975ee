// Shared fixtures of the boot tests: temporary folders and the repository root.
namespace Host.Tests.Boot;

public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("pelmora-boot-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A child process a test starts (the host, the lua command, the front door) and waits for, bounded in time.</summary>
public static class ChildProcess
{
    /// <summary>Runs <paramref name="start"/> with its output and errors read; their texts and the exit code. Kills it and throws
    /// <see cref="TimeoutException"/> when it has not ended within <paramref name="seconds"/>.</summary>
    public static (int Exit, string Stdout, string Stderr) Run(System.Diagnostics.ProcessStartInfo start, int seconds = 120)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = System.Diagnostics.Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(seconds * 1000))
        {
            process.Kill(true);
            throw new TimeoutException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not end within {seconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}

public static class RepoRoot
{
    /// <summary>The repository root, found from the test assembly's folder upwards.</summary>
    public static string Path { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Pelmora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>The headless backend (canvas layout included) plus queued input steps run at the start of the next frame.</summary>
public sealed class ScriptedInput : Engine.IPresentationBackend
{
    private readonly Engine.Rendering.NullBackend _screen = new();
    private readonly Queue<Action> _next = new();

    /// <summary>Runs <paramref name="input"/> during the next frame's input poll.</summary>
    public void AtNextFrame(Action input) => _next.Enqueue(input);

    public void PollInput()
    {
        _screen.PollInput();
        while (_next.TryDequeue(out var input)) input();
    }

    public void Present() => _screen.Present();
    public bool CloseRequested => false;
}

/// <summary>Points the host's process-wide paths at temporary folders and empties its bundle groups.</summary>
public static class HostPathsFixture
{
    /// <summary>Makes the host's paths point at the folders; <paramref name="keepClients"/> plays a host started again in
    /// the same process, whose launcher still holds the tagged clients of the one before.</summary>
    public static void Use(string writableRoot, string packaged, bool keepClients = false)
    {
        LuaFramework.Util.hasLog = true;
        var paths = LuaFramework.PathRules.Compute("LINUX", writableRoot.TrimEnd('/'), packaged.TrimEnd('/'), "Pelmora");
        LuaFramework.Util.UsePaths(paths);
        Engine.Application.PersistentDataPath = writableRoot;
        Engine.Application.PackagedDataPath = packaged;
        LuaFramework.PelmoraFrame_ResourceManager.CommonBundles.Clear();
        LuaFramework.PelmoraFrame_ResourceManager.GameBundles.Clear();
        LuaFramework.PelmoraFrame_ResourceManager.CommonAssets.Clear();
        LuaFramework.PelmoraFrame_ResourceManager.GameAssets.Clear();
        LuaFramework.PelmoraFrame_LuaLoader.inst.zipMap.Clear();
        LuaFramework.PelmoraFrame_LuaLoader.inst.moduleZipMap.Clear();
        LuaFramework.LuaManager.isStartOk = false;
        // A new process starts without tagged clients; the sample hall starts its own at every boot.
        if (!keepClients) IO.PelmoraFrame_Launcher.StopAll();
        // The game manager reads its marker paths when it is made; make it for these folders.
        LuaFramework.PelmoraFrame_GameManager.Inst = new LuaFramework.PelmoraFrame_GameManager();
    }
}
