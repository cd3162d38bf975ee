// The desktop's in-app rating: a modal with five stars and a dismiss button. A star answers that the
// player rated, the dismiss button that they did not.
using Engine;
using LuaFramework;

namespace Pelmora.App.Device;

public static class RatingDialog
{
    /// <summary>Opens the dialog; <paramref name="onResult"/> gets true on a rating, false on dismiss.</summary>
    public static void Open(DeviceOverlay overlay, Action<bool> onResult)
    {
        var (dimmer, panel) = overlay.Dialog("DeviceRating", new Vector2(460, 230));
        var title = DeviceOverlay.Label(panel, "Title", PlayerTexts.Get("device.rating-title"), 26);
        title.Color = HallLook.Gold;
        DeviceOverlay.Place(title.RectNode, new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(420, 36));
        void Close(bool rated)
        {
            EngineObject.Destroy(dimmer);
            onResult(rated);
        }
        for (int i = 1; i <= 5; i++)
        {
            var star = DeviceOverlay.Button(panel, "Star " + i, "★", HallLook.Quiet, () => Close(true));
            var glyph = star.GetComponentInChildren<Engine.UI.Text>()!;
            glyph.Color = HallLook.Gold;
            glyph.FontSize = 34;
            DeviceOverlay.Place(((RectNode)star.Node), new Vector2(0.5f, 0.5f), new Vector2((i - 3) * 76, 4), new Vector2(64, 64));
        }
        var later = DeviceOverlay.Button(panel, "Later", PlayerTexts.Get("device.rating-later"), HallLook.Accent, () => Close(false));
        DeviceOverlay.Place(((RectNode)later.Node), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(180, 44));
    }
}
