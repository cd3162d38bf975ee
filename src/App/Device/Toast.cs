// A short note at the bottom of the screen that goes away by itself.
using Engine;

namespace Pelmora.App.Device;

public static class Toast
{
    /// <summary>How long a note stays, seconds.</summary>
    public const float Seconds = 2.5f;

    /// <summary>Shows <paramref name="text"/> for <see cref="Seconds"/>.</summary>
    public static void Show(DeviceOverlay overlay, string text)
    {
        var note = DeviceOverlay.Box(overlay.Root, "DeviceToast", new Color(0.05f, 0.06f, 0.1f, 0.9f));
        note.RaycastTarget = false;
        DeviceOverlay.Place(note.RectNode, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(420, 48));
        DeviceOverlay.Fill(DeviceOverlay.Label(note.RectNode, "Text", text, 20).RectNode);
        EngineObject.Destroy(note.SceneObject, Seconds);
    }
}
