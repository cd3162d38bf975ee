// The desktop's photo album: a modal grid of the pictures folder's images as thumbnails. Choosing one
// answers its path; cancelling answers nothing, as the phone's album does when the player backs out.
using Engine;
using Engine.UI;
using LuaFramework;

namespace Pelmora.App.Device;

public static class PhotoPicker
{
    /// <summary>At most this many pictures are shown (the first by name); each is decoded on the main thread.</summary>
    public const int MaxPictures = 12;
    private const long MaxFileBytes = 16 * 1024 * 1024;
    private const int Columns = 4;
    private const float Cell = 150, Gap = 16;

    /// <summary>Opens the picker on <paramref name="folder"/>; <paramref name="onPick"/> gets the chosen file's full path.</summary>
    public static void Open(DeviceOverlay overlay, string folder, Action<string> onPick)
    {
        var pictures = Thumbnails(folder);
        int rows = (pictures.Count + Columns - 1) / Columns;
        var (dimmer, panel) = overlay.Dialog("DevicePicker", new Vector2(Columns * (Cell + Gap) + Gap, rows * (Cell + Gap) + 140));
        var title = DeviceOverlay.Label(panel, "Title", pictures.Count > 0 ? PlayerTexts.Get("device.picker-title") : PlayerTexts.Get("device.picker-empty").Replace("{folder}", folder), HallLook.HeadingSize);
        title.Color = HallLook.Gold;
        DeviceOverlay.Place(title.RectNode, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(Columns * (Cell + Gap), 36));
        for (int i = 0; i < pictures.Count; i++)
        {
            var (path, texture) = pictures[i];
            var cell = DeviceOverlay.Button(panel, "Picture " + i, "", HallLook.Quiet, () =>
            {
                EngineObject.Destroy(dimmer);
                onPick(path);
            });
            float x = Gap + i % Columns * (Cell + Gap), y = -64 - i / Columns * (Cell + Gap);
            DeviceOverlay.Place(((RectNode)cell.Node), new Vector2(0, 1), new Vector2(x, y), new Vector2(Cell, Cell));
            var thumb = DeviceOverlay.Box(((RectNode)cell.Node), "Thumbnail", Color.White);
            thumb.Sprite = Sprite.Whole(texture);
            thumb.PreserveAspect = true;
            thumb.RaycastTarget = false;
            DeviceOverlay.Place(thumb.RectNode, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Cell - 12, Cell - 12));
        }
        var cancel = DeviceOverlay.Button(panel, "Cancel", PlayerTexts.Get("device.cancel"), HallLook.Accent, () => EngineObject.Destroy(dimmer));
        DeviceOverlay.Place(((RectNode)cancel.Node), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(160, 44));
    }

    private static List<(string Path, Texture Texture)> Thumbnails(string folder)
    {
        var found = new List<(string, Texture)>();
        foreach (var path in PicturesFolder.Images(folder))
        {
            if (found.Count == MaxPictures) break;
            try
            {
                if (new FileInfo(path).Length > MaxFileBytes) continue;
                if (Texture.Decode(Path.GetFileName(path), File.ReadAllBytes(path)) is { } texture) found.Add((Path.GetFullPath(path), texture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                HostLog.Write(HostEvents.AlbumPictureUnreadable, path, e.Message);
            }
        }
        return found;
    }
}
