// Replaces a UI image with a picture from the user folder (the player's own picture) when its scene starts,
// sized to the picture. No picture, or one that cannot be read or decoded, leaves the image as the scene made it.
using Engine;
using Engine.UI;
using LuaFramework;

/// <summary>Shows the user folder's picture <see cref="ImageName"/> in <see cref="Target"/>'s image.</summary>
public sealed class OnResetImageInUserPath : Behaviour
{
    /// <summary>The object whose UI image shows the picture.</summary>
    public SceneObject? Target;
    /// <summary>The picture's file name in the user folder.</summary>
    public string ImageName = "loading.jpg";

    protected override void Start()
    {
        var path = Util.userPath + ImageName;
        if (!Util.HasFile(path) || Target is null || !Target) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostLog.Write(HostEvents.UserPictureUnreadable, path, e.Message);
            return;
        }
        var image = Target.GetComponent<Image>() ?? throw new InvalidOperationException($"OnResetImageInUserPath: '{Target.Name}' has no Image");
        var rect = Target.Node as RectNode ?? throw new InvalidOperationException($"OnResetImageInUserPath: '{Target.Name}' is not a UI node");
        // A picture that does not decode is logged by the decoder; the scene's image stays.
        if (Texture.Decode(ImageName, bytes) is not { } texture) return;
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        rect.SizeDelta = new Vector2(texture.Width, texture.Height);
    }
}
