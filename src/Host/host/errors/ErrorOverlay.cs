// The error overlay: shown over the game whenever a script fails while a module starts or runs (and for
// host failures a player must know about), so an error never leaves a blank screen. It shows the message
// and the Lua traceback (content paths and lines), offers the way back to the hall and a copy of the text,
// and takes the back key while it is up. It is built by the host from engine UI, so it works however broken
// the scripts are. Scripts see it as the global ErrorOverlay; the hall sets OnBack to its way back.
using Engine;
using Engine.UI;

public sealed class ErrorOverlay : Behaviour
{
    private const int ShownLines = 18;
    private static ErrorOverlay? s_current;

    private Text _heading = null!, _message = null!, _more = null!, _copyCaption = null!;
    private string _text = "";
    private int _later;

    // A fresh engine run drops the last run's objects without destroying them; its overlay must not be reused.
    static ErrorOverlay() => EngineLoop.Resetting += () => s_current = null;

    /// <summary>Called by the overlay's back button and the back key (set by the hall to leave the current game); null just closes it.</summary>
    public static Action? OnBack;

    /// <summary>True while the overlay is up.</summary>
    public static bool IsShown => s_current is { } o && o && o.SceneObject.ActiveSelf;

    /// <summary>The full text the overlay shows (the first error since it came up), empty when it is down.</summary>
    public static string Text => IsShown ? s_current!._text : "";

    /// <summary>Shows an error over the game, under a heading of its own or one that names the failing module. While it is up,
    /// later errors only add to its count (the first one is the cause).</summary>
    public static void Show(string text, string? heading = null)
    {
        var overlay = s_current is { } o && o ? o : Build();
        if (overlay.SceneObject.ActiveSelf)
        {
            overlay._later++;
            overlay._more.Content = $"and {overlay._later} more error{(overlay._later == 1 ? "" : "s")} since, in the log";
            return;
        }
        overlay._text = text;
        overlay._later = 0;
        overlay._more.Content = "";
        overlay._copyCaption.Content = "Copy the text";
        overlay._heading.Content = heading ?? Heading(text);
        overlay._message.Content = Shorten(text);
        overlay.SceneObject.SetActive(true);
    }

    /// <summary>Takes the overlay down without going anywhere.</summary>
    public static void Hide()
    {
        if (s_current is { } o && o) o.SceneObject.SetActive(false);
    }

    /// <summary>The way back: takes the overlay down, then calls <see cref="OnBack"/>. An error there shows the overlay again.</summary>
    public static void Back()
    {
        Hide();
        try { OnBack?.Invoke(); }
        catch (Exception e) when (LuaFramework.ScriptErrors.IsScriptError(e)) { LuaFramework.ScriptErrors.Report(e); }
    }

    /// <summary>The back key: goes back when the overlay is up and returns true (the key is taken); false otherwise.</summary>
    public static bool TakeBackKey()
    {
        if (!IsShown) return false;
        Back();
        return true;
    }

    // "games/dice/lua/..." in the message names the module that failed; its title heads the overlay.
    private static string Heading(string text)
    {
        const string marker = "games/";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        if (at >= 0)
        {
            int end = text.IndexOf('/', at + marker.Length);
            string module = end > at ? text[(at + marker.Length)..end] : "";
            if (LuaFramework.BuildSettings.IsLowerCaseName(module))
                return LuaFramework.ModuleManifest.Load(module).Title + " stopped with a script error";
        }
        return "A script error";
    }

    private static string Shorten(string text)
    {
        var lines = text.Replace("\r", "").Split('\n');
        if (lines.Length <= ShownLines) return text;
        return string.Join("\n", lines.Take(ShownLines - 1)) + $"\n... {lines.Length - ShownLines + 1} more lines (Copy the text has them all)";
    }

    private static ErrorOverlay Build()
    {
        var root = new SceneObject("ErrorOverlay", rectNode: true);
        SurviveSceneLoads(root);
        // Above everything the scripts draw.
        root.AddComponent<Canvas>().SortingOrder = 32000;
        // The whole panel stays on a window of any shape, centred; the backdrop covers the whole window.
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.ScreenMatch = ScreenMatchMode.Expand;
        var overlay = root.AddComponent<ErrorOverlay>();

        // The dim backdrop takes every click, so nothing below reacts while the error is up.
        var dim = (RectNode)Box(root, "dim", 0, 0, 1280, 720, new Color(0, 0, 0, 0.7f)).Node;
        (dim.AnchorMin, dim.AnchorMax, dim.SizeDelta, dim.AnchoredPosition) = (Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var panel = Box(root, "panel", 96, 64, 1088, 592, new Color(0.13f, 0.06f, 0.09f, 1f));
        var panelNode = (RectNode)panel.Node;
        panelNode.AnchorMin = panelNode.AnchorMax = new Vector2(0.5f, 0.5f);
        panelNode.AnchoredPosition = new Vector2(96 - 640, 360 - 64);
        overlay._heading = Label(panel, "heading", 32, 22, 1024, 44, 30, new Color(1f, 0.72f, 0.72f));
        overlay._message = Label(panel, "message", 32, 80, 1024, 400, 16, new Color(0.95f, 0.93f, 0.95f));
        overlay._message.Alignment = TextAnchor.UpperLeft;
        overlay._more = Label(panel, "more", 32, 484, 1024, 24, 15, new Color(1f, 0.8f, 0.6f));
        Label(panel, "note", 32, 508, 1024, 24, 15, new Color(0.75f, 0.7f, 0.8f)).Content =
            "The host keeps running. The log has the details: " + LuaFramework.Util.logPath;
        Button(panel, "back", 32, 532, 320, 44, "Back to the hall (Esc)", Back);
        overlay._copyCaption = Button(panel, "copy", 368, 532, 240, 44, "Copy the text", () =>
        {
            Clipboard.Text = overlay._text;
            overlay._copyCaption.Content = "Copied";
        });
        root.SetActive(false);
        s_current = overlay;
        return overlay;
    }

    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var obj = Child(parent, name, x, y, w, h);
        obj.AddComponent<Image>().Color = color;
        return obj;
    }

    private static Text Label(SceneObject parent, string name, float x, float y, float w, float h, int size, Color color)
    {
        var text = Child(parent, name, x, y, w, h).AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        return text;
    }

    private static Text Button(SceneObject parent, string name, float x, float y, float w, float h, string caption, Action onClick)
    {
        var obj = Box(parent, name, x, y, w, h, new Color(0.55f, 0.22f, 0.3f, 1f));
        obj.AddComponent<Button>().OnClick.AddListener(onClick);
        var label = Label(obj, "caption", 0, 0, w, h, 20, Color.White);
        label.Alignment = TextAnchor.MiddleCenter;
        label.Content = caption;
        return label;
    }

    // Places a child's rectangle at (x, y) from its parent's top-left corner, w x h reference pixels.
    private static SceneObject Child(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, rectNode: true);
        obj.Node.SetParent(parent.Node, false);
        var node = (RectNode)obj.Node;
        node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(0, 1);
        node.AnchoredPosition = new Vector2(x, -y);
        node.SizeDelta = new Vector2(w, h);
        return obj;
    }
}
