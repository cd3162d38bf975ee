// The device layer's own screen: a canvas above the game's, kept across scene loads, on which the picker,
// the rating dialog and the share note are built. Dialogs are modal: a dimmer over the whole screen takes
// the pointer, so a click beside the dialog does not reach the game.
using Engine;
using Engine.UI;

namespace Pelmora.App.Device;

public sealed class DeviceOverlay
{
    public static readonly Color Surface = new(0.11f, 0.14f, 0.25f, 0.97f), Raised = new(0.2f, 0.25f, 0.42f), Ink = new(0.91f, 0.93f, 0.97f),
        Accent = new(0.36f, 0.55f, 1f), Gold = new(1f, 0.76f, 0.36f);

    private RectNode? _root;

    /// <summary>The overlay's root node, made on first use (and again after a new engine run dropped it).</summary>
    public RectNode Root
    {
        get
        {
            if (_root is not null && _root) return _root;
            var obj = new SceneObject("DeviceOverlay", rectNode: true);
            obj.AddComponent<Canvas>().SortingOrder = 1000;
            obj.AddComponent<CanvasScaler>();
            EngineObject.SurviveSceneLoads(obj);
            return _root = (RectNode)obj.Node;
        }
    }

    /// <summary>A modal dialog: a dimmer over the screen and a centred panel of <paramref name="size"/>; destroy the returned dimmer to close it.</summary>
    public (SceneObject Dimmer, RectNode Panel) Dialog(string name, Vector2 size)
    {
        var dimmer = Box(Root, name, new Color(0, 0, 0, 0.55f));
        Fill(dimmer.RectNode);
        var panel = Box(dimmer.RectNode, "Panel", Surface);
        Place(panel.RectNode, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return (dimmer.SceneObject, panel.RectNode);
    }

    /// <summary>A plain coloured rectangle under <paramref name="parent"/>.</summary>
    public static Image Box(RectNode parent, string name, Color color)
    {
        var obj = new SceneObject(name, rectNode: true);
        obj.Node.SetParent(parent, false);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A text label under <paramref name="parent"/>.</summary>
    public static Text Label(RectNode parent, string name, string content, int size, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var obj = new SceneObject(name, rectNode: true);
        obj.Node.SetParent(parent, false);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = Ink;
        text.Alignment = align;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button with a caption that calls <paramref name="onClick"/>.</summary>
    public static Button Button(RectNode parent, string name, string caption, Color color, Action onClick)
    {
        var background = Box(parent, name, color);
        var button = background.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(onClick);
        if (caption.Length > 0) Fill(Label(background.RectNode, "Label", caption, 20).RectNode);
        return button;
    }

    /// <summary>Anchors a node at one point of its parent (its pivot there), moved by <paramref name="offset"/>, of <paramref name="size"/>.</summary>
    public static void Place(RectNode node, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        node.AnchorMin = anchor; node.AnchorMax = anchor; node.Pivot = anchor;
        node.SizeDelta = size; node.AnchoredPosition = offset;
    }

    /// <summary>Stretches a node over its parent.</summary>
    public static void Fill(RectNode node)
    {
        node.AnchorMin = Vector2.Zero; node.AnchorMax = Vector2.One; node.Pivot = new Vector2(0.5f, 0.5f);
        node.OffsetMin = Vector2.Zero; node.OffsetMax = Vector2.Zero;
    }
}
