// Small builders for the showcase: each makes one styled element as a child of a node, so the
// scene reads as a description of the screen rather than as property assignments.
using Engine;
using Engine.UI;

namespace Pelmora.App.Showcase;

internal sealed class UiKit
{
    public static readonly Color Ink = Hex("#E9EDF8");
    public static readonly Color Muted = Hex("#8F9BBD");
    public static readonly Color Accent = Hex("#5B8CFF");
    public static readonly Color Gold = Hex("#FFC35C");
    public static readonly Color Surface = Hex("#1C2440");
    public static readonly Color Raised = Hex("#27315A");
    public static readonly Color Line = Hex("#34406E");

    private readonly ShowcaseArt _art;

    public UiKit(ShowcaseArt art, Font bold) { _art = art; Bold = bold; }

    public Font Bold { get; }

    public static Color Hex(string s) => Engine.TextLayout.TextGenerator.ParseColor(s) ?? Color.White;

    /// <summary>An empty rectangle node under <paramref name="parent"/>.</summary>
    public static RectNode Node(PlacementNode parent, string name)
    {
        var obj = new SceneObject(name, rectNode: true);
        obj.Node.SetParent(parent, false);
        return (RectNode)obj.Node;
    }

    /// <summary>Places a node by anchors, pivot, anchored position and size.</summary>
    public static RectNode Place(RectNode r, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        r.AnchorMin = anchorMin; r.AnchorMax = anchorMax; r.Pivot = pivot; r.SizeDelta = size; r.AnchoredPosition = position;
        return r;
    }

    /// <summary>Stretches a node over its parent with insets (left, bottom, right, top).</summary>
    public static RectNode Fill(RectNode r, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Pivot = new Vector2(0.5f, 0.5f);
        r.OffsetMin = new Vector2(left, bottom); r.OffsetMax = new Vector2(-right, -top);
        return r;
    }

    /// <summary>A rounded panel (sliced sprite).</summary>
    public Image Panel(PlacementNode parent, string name, Color color, bool outline = false)
    {
        var img = Node(parent, name).SceneObject.AddComponent<Image>();
        img.Sprite = outline ? _art.Outline : _art.Panel;
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }

    /// <summary>A pill-shaped panel.</summary>
    public Image Pill(PlacementNode parent, string name, Color color)
    {
        var img = Panel(parent, name, color);
        img.Sprite = _art.Pill;
        return img;
    }

    /// <summary>A plain image of an atlas sprite.</summary>
    public Image Picture(PlacementNode parent, string name, Sprite sprite, Color color)
    {
        var img = Node(parent, name).SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A text label that fills its node.</summary>
    public Text Label(PlacementNode parent, string name, string content, int size, Color color, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
    {
        var t = Node(parent, name).SceneObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.RaycastTarget = false;
        if (bold) t.Font = Bold;
        return t;
    }

    /// <summary>A button with a rounded background and a centred label.</summary>
    public Button Button(PlacementNode parent, string name, string caption, Color color, Color captionColor)
    {
        var bg = Panel(parent, name, color);
        var button = bg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.Colors = new ColorBlock
        {
            NormalColor = Color.White,
            HighlightedColor = new Color(1.12f, 1.12f, 1.12f),
            PressedColor = new Color(0.8f, 0.8f, 0.85f),
            DisabledColor = new Color(0.55f, 0.55f, 0.6f, 0.6f),
            FadeDuration = 0.08f,
        };
        Fill(Label(bg.Node, "Label", caption, 18, captionColor, TextAnchor.MiddleCenter, bold: true).RectNode);
        return button;
    }
}
