// The device layer's own screen: a canvas above the game's, kept across scene loads, on which the picker,
// the rating dialog and the share note are built, in the hall's look (HallLook: the UI kit's panel and
// colours). Dialogs are modal: a dimmer over the whole screen takes the pointer, so a click beside the
// dialog does not reach the game.
using Engine;
using Engine.UI;
using LuaFramework;

namespace Pelmora.App.Device;

public sealed class DeviceOverlay
{
    private RectNode? _root;

    /// <summary>The overlay's root node, made on first use (and again after a new engine run dropped it).</summary>
    public RectNode Root
    {
        get
        {
            if (_root is not null && _root) return _root;
            var obj = HallLook.Screen("DeviceOverlay", 1000);
            return _root = (RectNode)obj.Node;
        }
    }

    /// <summary>A modal dialog: a dimmer over the screen and a centred panel of <paramref name="size"/>; destroy the returned dimmer to close it.</summary>
    public (SceneObject Dimmer, RectNode Panel) Dialog(string name, Vector2 size)
    {
        var dimmer = Box(Root, name, HallLook.Dim);
        Fill(dimmer.RectNode);
        var panel = HallLook.Panel(Box(dimmer.RectNode, "Panel", HallLook.Surface), HallLook.Surface);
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
        text.Color = HallLook.Ink;
        text.Alignment = align;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button with a caption that calls <paramref name="onClick"/>.</summary>
    public static Button Button(RectNode parent, string name, string caption, Color color, Action onClick)
    {
        var background = HallLook.Panel(Box(parent, name, color), color);
        var button = background.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(onClick);
        if (caption.Length > 0) Fill(Label(background.RectNode, "Label", caption, HallLook.TextSize).RectNode);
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
