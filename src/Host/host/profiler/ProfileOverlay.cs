// The profiler's panel in the window's top-left corner, over everything (the error overlay included), in small
// monospaced-looking lines; built from engine UI by the host, so it works however broken the scripts are.
using Engine;
using Engine.UI;

namespace LuaFramework;

public sealed class ProfileOverlay
{
    private readonly SceneObject _root;
    private readonly Text _text;

    /// <summary>Builds the panel, hidden.</summary>
    public ProfileOverlay()
    {
        _root = new SceneObject("FrameProfiler", rectNode: true);
        EngineObject.SurviveSceneLoads(_root);
        _root.AddComponent<Canvas>().SortingOrder = 32500;
        _root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        var panel = new SceneObject("panel", rectNode: true);
        panel.Node.SetParent(_root.Node, false);
        var rect = (RectNode)panel.Node;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(8, -8);
        rect.SizeDelta = new Vector2(430, 112);
        var back = panel.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.72f);
        back.RaycastTarget = false;
        var text = new SceneObject("text", rectNode: true);
        text.Node.SetParent(panel.Node, false);
        var textRect = (RectNode)text.Node;
        (textRect.AnchorMin, textRect.AnchorMax) = (Vector2.Zero, Vector2.One);
        (textRect.SizeDelta, textRect.AnchoredPosition) = (new Vector2(-16, -12), Vector2.Zero);
        _text = text.AddComponent<Text>();
        _text.FontSize = 15;
        _text.Color = new Color(0.85f, 1f, 0.85f);
        _text.Alignment = TextAnchor.UpperLeft;
        _text.RaycastTarget = false;
        _root.SetActive(false);
    }

    /// <summary>True while the panel shows; a panel of an earlier engine run is gone.</summary>
    public bool Visible
    {
        get => _root && _root.ActiveSelf;
        set { if (_root) _root.SetActive(value); }
    }

    /// <summary>True while the panel's objects exist (an engine run that started since drops them).</summary>
    public bool Alive => _root;

    /// <summary>The panel's text.</summary>
    public string Content
    {
        get => _text.Content;
        set => _text.Content = value;
    }
}
