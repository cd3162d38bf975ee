// The hall's look as the host's own screens draw it (the error overlay, the desktop device layer's dialogs
// and notes), so that they read as the hall's UI kit (content/hall/lua/hall/ui.lua) does: its rounded panel,
// cut in nine from the hall's "panel" texture, and its colours. Where the hall's art is not loaded the
// panels are plain rectangles of the same colours.
using Engine;
using Engine.UI;

namespace LuaFramework;

public static class HallLook
{
    /// <summary>The kit's colours (its ui.colors): a dialog's surface, the accent of a first button, a second button, text, headings, the dimmer behind a dialog, a note.</summary>
    public static readonly Color Surface = Rgba(22, 26, 58), Accent = Rgba(74, 90, 230), Quiet = Rgba(255, 255, 255, 50),
        Ink = Rgba(255, 255, 255), SoftInk = Rgba(220, 220, 245), Gold = Rgba(255, 214, 120), Dim = Rgba(0, 0, 0, 160),
        Note = Rgba(12, 14, 34, 230);

    /// <summary>The kit's sizes: a note's text, a dialog's text, a button caption.</summary>
    public const int NoteSize = 22, TextSize = 22, HeadingSize = 32;

    private static Sprite? s_panel;
    private static Texture? s_panelTexture;

    /// <summary>The root of one of the host's own screens, kept across scene loads and drawn at <paramref name="sortingOrder"/>,
    /// scaled as the hall's screens are: the 1280 x 720 reference area whole and centred on a window of any shape.</summary>
    public static SceneObject Screen(string name, int sortingOrder)
    {
        var root = new SceneObject(name, rectNode: true);
        EngineObject.SurviveSceneLoads(root);
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.ScreenMatch = ScreenMatchMode.Expand;
        return root;
    }

    /// <summary>A colour from 0-255 channels, as the kit's ui.rgba.</summary>
    public static Color Rgba(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Gives <paramref name="image"/> the kit's rounded panel in <paramref name="color"/> (a plain rectangle without the hall's art).</summary>
    public static Image Panel(Image image, Color color)
    {
        image.Color = color;
        if (PanelSprite() is { } sprite)
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
        }
        return image;
    }

    // The same cut as the kit's ui.panel: the 64 x 64 texture with 22-pixel corners.
    private static Sprite? PanelSprite()
    {
        var texture = PelmoraFrame_ResourceManager.CommonBundles.ContainsKey("hall_ui")
            ? PelmoraFrame_ResourceManager.LoadAsset<Texture>("hall_ui", "panel") : null;
        if (texture is null) return null;
        if (!ReferenceEquals(texture, s_panelTexture) || s_panel is null || !s_panel)
        {
            s_panelTexture = texture;
            s_panel = Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(22, 22, 22, 22));
        }
        return s_panel;
    }
}
