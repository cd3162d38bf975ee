// The host side of the UiTest script API of the lua command: the scripted driver's actions, for the Lua
// wrappers in uitest.lua that wait for them to be played. Bound only in a lua-command run.
using System.Reflection;
using Engine;
using LuaBinding;

namespace LuaFramework;

/// <summary>Static facade over one <see cref="UiDriver"/>, for scripts (through UiTest, never directly).</summary>
public static class UiTestDriver
{
    /// <summary>The driver of this run.</summary>
    public static UiDriver? Current;

    /// <summary>The exit code os.exit asked for, or null while the script has not called it.</summary>
    public static int? ExitCode;

    private static UiDriver Driver => Current ?? throw new InvalidOperationException("UiTest works in ./pelmora lua runs only");

    public static void Click(string path) => Driver.Click(path);
    public static void Type(string text) => Driver.Type(text);
    public static void Wheel(string path, float steps) => Driver.Wheel(path, steps);
    public static bool Idle() => Driver.Idle;
    public static SceneObject? Find(string path) => Driver.Find(path);
    public static string? Text(string path) => Driver.TextOf(path);

    /// <summary>Presses and releases a key by its name ("Escape", "Return", "Space", "A"...).</summary>
    public static void Key(string name) =>
        Driver.Key(Enum.TryParse<KeyCode>(name, ignoreCase: true, out var key) && Enum.IsDefined(key)
            ? key
            : throw new ArgumentException($"no key is named \"{name}\"" + NameSuggestions.Hint(name, Enum.GetNames<KeyCode>())));

    /// <summary>The script errors reported since the last call (the script has seen them: they no longer fail the run).</summary>
    public static List<string> TakeErrors() => ScriptErrors.TakePending();

    /// <summary>Saves the frame being drawn to a PNG file: set by a run in the window, null headless, where there are no pixels.</summary>
    public static Action<string>? SaveFrame;

    /// <summary>Asks for the frame being drawn to be saved at <paramref name="path"/> (relative to the folder the run started
    /// in; its folder is made, a file there replaced); the full path. An error in a headless run.</summary>
    public static string Screenshot(string path)
    {
        var save = SaveFrame ?? throw new InvalidOperationException("a headless run has no pixels; play the script in the window with ./pelmora run --script FILE");
        string full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"a screenshot is a PNG file; name it .png, not {Path.GetFileName(full)}");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.Delete(full);
        save(full);
        return full;
    }

    /// <summary>True once a file is at <paramref name="path"/> (a screenshot that was saved).</summary>
    public static bool Saved(string path) => File.Exists(path);

    /// <summary>os.exit: records the code; the run ends at the end of this frame.</summary>
    public static void Exit(int code) => ExitCode ??= code;

    /// <summary>The Lua half of the API (uitest.lua), run after this class is bound.</summary>
    public static string Script()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Pelmora.uitest.lua")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
