// The system clipboard as the game sees it: text written here goes to the window system's clipboard
// when a backend provides one (the raylib window does), and is kept in memory either way.
namespace Engine;

public static class Clipboard
{
    private static string s_text = "";

    /// <summary>The backend's writer to the system clipboard; null when there is none (headless).</summary>
    public static Action<string>? SystemWriter { get; set; }

    /// <summary>The text last put on the clipboard.</summary>
    public static string Text
    {
        get => s_text;
        set
        {
            s_text = value ?? "";
            SystemWriter?.Invoke(s_text);
        }
    }
}
