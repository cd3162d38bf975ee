// The running application: identity (identifier, version, platform), its data paths, focus and pause.
// The host sets identity and paths at boot from its settings and command line; defaults suit a desktop.
namespace Engine;

public static class Application
{
    private static string? s_persistent, s_packaged, s_data;

    internal static void Reset()
    {
        IsPaused = false;
        IsFocused = true;
        QuitRequested = false;
        Quitting = null;
    }

    /// <summary>The application identifier (package name).</summary>
    public static string Identifier { get; set; } = "com.pelmora.client";

    /// <summary>The application's version text.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>The platform the application runs on.</summary>
    public static RuntimePlatform Platform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>Writable per-user folder that survives restarts (XDG data home + "/pelmora/" + identifier unless set).</summary>
    public static string PersistentDataPath
    {
        get => s_persistent ??= DefaultPersistentPath();
        set => s_persistent = Normalise(value);
    }

    /// <summary>Read-only folder of files shipped verbatim with the application ("packaged" beside the program unless set).</summary>
    public static string PackagedDataPath
    {
        get => s_packaged ??= Normalise(Path.Combine(AppContext.BaseDirectory, "packaged"));
        set => s_packaged = Normalise(value);
    }

    /// <summary>Folder of the application's own data (the installed program folder unless set).</summary>
    public static string DataPath
    {
        get => s_data ??= Normalise(AppContext.BaseDirectory);
        set => s_data = Normalise(value);
    }

    /// <summary>True while the application is paused (sent to the background).</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>True while the application has the input focus.</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>True once Quit was called; a real-time run ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Raised once when the application is about to quit.</summary>
    public static event Action? Quitting;

    /// <summary>Pauses or resumes the application; every live behaviour gets OnApplicationPause.</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in World.Current.LifeCycle.Snapshot())
            if (b.Live) LifeCycle.Call(b, x => x.OnApplicationPause(paused));
    }

    /// <summary>Gives or takes the focus; every live behaviour gets OnApplicationFocus.</summary>
    public static void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        foreach (var b in World.Current.LifeCycle.Snapshot())
            if (b.Live) LifeCycle.Call(b, x => x.OnApplicationFocus(focused));
    }

    /// <summary>A desktop backend's window state, every frame: the focus follows the window, and the application is
    /// paused while the window has lost the focus or is minimised, as a phone pauses a game sent to the background.</summary>
    public static void ReportWindow(bool focused, bool minimized)
    {
        SetFocused(focused);
        SetPaused(!focused || minimized);
    }

    /// <summary>Asks the application to end after the current frame.</summary>
    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var b in World.Current.LifeCycle.Snapshot())
            if (b.Live) LifeCycle.Call(b, static x => x.OnApplicationQuit());
        try { Quitting?.Invoke(); }
        catch (Exception e) { EngineLog.Write(EngineEvents.QuittingHandlerFailed, e); }
    }

    private static string DefaultPersistentPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Normalise(Path.Combine(root, "pelmora", Identifier));
    }

    // Paths use "/" and no trailing separator, so callers append "/" + name the same way everywhere.
    private static string Normalise(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
