// A short note near the bottom of the screen that fades out and goes by itself: the same note as the hall's
// ui.toast (its panel, colours, size and place), so the player meets one kind of note. A new note replaces
// the one still showing.
using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaFramework;

namespace Pelmora.App.Device;

public static class Toast
{
    /// <summary>How long a note stays before it fades, and how long the fade takes, seconds.</summary>
    public const float Seconds = 2.5f, FadeSeconds = 0.35f;

    /// <summary>Shows <paramref name="text"/> for <see cref="Seconds"/>, then fades it out.</summary>
    public static void Show(DeviceOverlay overlay, string text)
    {
        if (overlay.Root.Find("DeviceToast") is { } earlier) EngineObject.Destroy(earlier.SceneObject);
        var note = HallLook.Panel(DeviceOverlay.Box(overlay.Root, "DeviceToast", HallLook.Note), HallLook.Note);
        note.RaycastTarget = false;
        // 150 reference pixels from the bottom edge to the note's top, as the hall's notes.
        DeviceOverlay.Place(note.RectNode, new Vector2(0.5f, 0), new Vector2(0, 150 - 64), new Vector2(560, 64));
        var label = DeviceOverlay.Label(note.RectNode, "Text", text, HallLook.NoteSize);
        DeviceOverlay.Fill(label.RectNode);
        foreach (var graphic in new Graphic[] { note, label })
            GraphicTweens.Fade(graphic, 0, FadeSeconds).SetDelay(Seconds);
        EngineObject.Destroy(note.SceneObject, Seconds + FadeSeconds);
    }
}
