// The error overlay: shown over the game whenever a script fails while a module starts or runs (and for
// host failures a player must know about), so an error never leaves a blank screen. A player sees a short
// card in the hall's look: which game stopped, the way back to the hall, and Details, which opens the
// message and the Lua traceback (content paths and lines) with a copy button and the log's path. A
// development run and the lua command open the details at once. It takes the back key while it is up and
// is built by the host from engine UI, so it works however broken the scripts are. Scripts see it as the
// global ErrorOverlay; the hall sets OnBack to its way back.
using Engine;
using Engine.UI;
using LuaFramework;

public sealed class ErrorOverlay : Behaviour
{
    private const int ShownLines = 16;
    private const float Width = 1088, ShortHeight = 250, DetailsHeight = 560, Pad = 32, ButtonHeight = 52;
    private static ErrorOverlay? s_current;

    private RectNode _panel = null!;
    private Text _heading = null!, _message = null!, _more = null!, _detailsCaption = null!, _copyCaption = null!;
    private SceneObject[] _details = [];
    private string _text = "";
    private int _later;
    private bool _open;

    // A fresh engine run drops the last run's objects without destroying them; its overlay must not be reused.
    static ErrorOverlay() => EngineLoop.Resetting += () => s_current = null;

    /// <summary>Called by the overlay's back button and the back key (set by the hall to leave the current game); null just closes it.</summary>
    public static Action? OnBack;

    /// <summary>Whether the details (message, traceback, log path) show as soon as the overlay comes up: development runs and the lua command.</summary>
    public static bool DetailsAtOnce { get; set; }

    /// <summary>True while the overlay is up.</summary>
    public static bool IsShown => s_current is { } o && o && o.SceneObject.ActiveSelf;

    /// <summary>True while the overlay is up with its details open.</summary>
    public static bool DetailsShown => IsShown && s_current!._open;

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
            overlay._more.Content = PlayerTexts.Get("error.more-errors").Replace("{count}", overlay._later.ToString());
            return;
        }
        overlay._text = text;
        overlay._later = 0;
        overlay._more.Content = "";
        overlay._copyCaption.Content = PlayerTexts.Get("error.copy");
        overlay._heading.Content = heading ?? Heading(text);
        overlay._message.Content = Shorten(text);
        overlay.OpenDetails(DetailsAtOnce);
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
        catch (Exception e) when (ScriptErrors.IsScriptError(e)) { ScriptErrors.Report(e); }
    }

    /// <summary>The back key: goes back when the overlay is up and returns true (the key is taken); false otherwise.</summary>
    public static bool TakeBackKey()
    {
        if (!IsShown) return false;
        Back();
        return true;
    }

    // The short card, or the tall one with the message, the traceback, the copy button and the log's path.
    private void OpenDetails(bool open)
    {
        _open = open;
        float height = open ? DetailsHeight : ShortHeight;
        _panel.SizeDelta = new Vector2(Width, height);
        // The tall card leaves the top of the screen free, where the hall's and the games' bars are.
        _panel.AnchoredPosition = new Vector2(0, open ? 360 - 136 - height / 2 : 0);
        foreach (var part in _details) part.SetActive(open);
        _detailsCaption.Content = PlayerTexts.Get(open ? "error.hide-details" : "error.details");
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
            if (BuildSettings.IsLowerCaseName(module))
                return PlayerTexts.Get("error.module-stopped").Replace("{title}", ModuleManifest.Load(module).Title);
        }
        return PlayerTexts.Get("error.hall-stopped");
    }

    private static string Shorten(string text)
    {
        var lines = text.Replace("\r", "").Split('\n');
        if (lines.Length <= ShownLines) return text;
        return string.Join("\n", lines.Take(ShownLines - 1)) + "\n" + PlayerTexts.Get("error.more-lines").Replace("{count}", (lines.Length - ShownLines + 1).ToString());
    }

    private static ErrorOverlay Build()
    {
        // Above everything the scripts draw; the card stays whole on a window of any shape, the dimmer covers it all.
        var root = HallLook.Screen("ErrorOverlay", 32000);
        var overlay = root.AddComponent<ErrorOverlay>();

        // The dimmer takes every click, so nothing below reacts while the error is up.
        var dim = (RectNode)Box(root, "dim", 0, 0, 1280, 720, HallLook.Dim).Node;
        (dim.AnchorMin, dim.AnchorMax, dim.SizeDelta, dim.AnchoredPosition) = (Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var panel = Box(root, "panel", 0, 0, Width, ShortHeight, HallLook.Surface);
        HallLook.Panel(panel.GetComponent<Image>()!, HallLook.Surface);
        overlay._panel = (RectNode)panel.Node;
        overlay._panel.AnchorMin = overlay._panel.AnchorMax = overlay._panel.Pivot = new Vector2(0.5f, 0.5f);
        float inner = Width - 2 * Pad;
        overlay._heading = Label(panel, "heading", Pad, 26, inner, 48, HallLook.HeadingSize, HallLook.Gold);
        Label(panel, "note", Pad, 84, inner, 40, HallLook.TextSize, HallLook.SoftInk).Content = PlayerTexts.Get("error.player-note");
        overlay._message = Label(panel, "message", Pad, 136, inner, 300, 15, HallLook.Ink);
        overlay._message.Alignment = TextAnchor.UpperLeft;
        overlay._more = Label(panel, "more", Pad, 440, inner, 22, 15, HallLook.Gold);
        var log = Label(panel, "log", Pad, 462, inner, 22, 15, HallLook.SoftInk);
        log.Content = PlayerTexts.Get("error.log").Replace("{path}", Util.logPath);

        // The buttons stand at the card's bottom right, the way back rightmost; copying sits at the left with the details.
        Button(panel, "back", -Pad, 300, PlayerTexts.Get("error.back"), HallLook.Accent, Back);
        overlay._detailsCaption = Button(panel, "details", -Pad - 300 - 16, 200, "", HallLook.Quiet, () => overlay.OpenDetails(!overlay._open));
        overlay._copyCaption = Button(panel, "copy", Pad, 160, PlayerTexts.Get("error.copy"), HallLook.Quiet, () =>
        {
            Clipboard.Text = overlay._text;
            overlay._copyCaption.Content = PlayerTexts.Get("error.copied");
        });
        overlay._details = [overlay._message.SceneObject, overlay._more.SceneObject, log.SceneObject, overlay._copyCaption.SceneObject.Node.Parent!.SceneObject];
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

    // A button of the kit's look on the card's bottom edge, `x` from its left edge (from its right edge when negative).
    private static Text Button(SceneObject parent, string name, float x, float w, string caption, Color color, Action onClick)
    {
        var obj = Box(parent, name, 0, 0, w, ButtonHeight, color);
        HallLook.Panel(obj.GetComponent<Image>()!, color);
        obj.AddComponent<Button>().OnClick.AddListener(onClick);
        var node = (RectNode)obj.Node;
        var corner = new Vector2(x < 0 ? 1 : 0, 0);
        node.AnchorMin = node.AnchorMax = node.Pivot = corner;
        node.AnchoredPosition = new Vector2(x, 24);
        var label = Label(obj, "caption", 0, 0, w, ButtonHeight, 22, HallLook.Ink);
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
