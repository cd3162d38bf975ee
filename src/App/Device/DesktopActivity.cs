// The desktop's stand-in for the app's Android activity: the device bridge calls its methods by name and
// it answers on a later frame by messages to the bridge's scene object, as the real activity does. What
// a desktop has (device facts, pictures, clipboard, a rating dialog, an events file) is served for real;
// what it has not (installing and launching apps, system settings) is refused with a log line.
// Nothing here starts a shell or another program.
using Engine;
using LuaFramework;

namespace Pelmora.App.Device;

public sealed class DesktopActivity : INativeObject
{
    private readonly string _answerTo;
    private readonly DeviceOverlay _overlay = new();

    /// <summary>A layer that answers to the scene object named <paramref name="answerTo"/>.</summary>
    public DesktopActivity(string answerTo) => _answerTo = answerTo;

    /// <summary>Registers a layer as the current activity of the engine's player class; call after the engine started.</summary>
    public static DesktopActivity Install(string answerTo)
    {
        var activity = new DesktopActivity(answerTo);
        NativePlatform.SetStaticField(AndroidSDKManager.PlayerClass, AndroidSDKManager.ActivityField, activity);
        return activity;
    }

    /// <summary>The folder the photo picker lists; by default the user's pictures folder.</summary>
    public string PicturesFolder { get; set; } = Device.PicturesFolder.Find();

    public object? Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "GetDeviceInfo": return DeviceInfo.Json();
            case "OpenPhotoAlbum": PhotoPicker.Open(_overlay, PicturesFolder, path => Answer("OnGetAndroidImagePath", path)); return null;
            case "ShareText": Share((string?)args[0], "device.text-copied"); return null;
            case "ShareImage": Share((string?)args[0], "device.picture-path-copied"); return null;
            case "CheckAndRequestPermission": Answer("OnAndroidCheckAndRequestPermissionFinish", $"{args[0]}:1"); return null;
            case "GoogleScore": RatingDialog.Open(_overlay, rated => Answer("OnGoogleScoreResult", rated ? "true" : "false")); return null;
            case "PostAfEvent":
                EventsFile.Append(new Dictionary<string, string?>
                {
                    ["event"] = (string?)args[2], ["contentId"] = (string?)args[0], ["contentType"] = (string?)args[1],
                    ["key"] = (string?)args[3], ["value"] = (string?)args[4],
                });
                Answer("PostAfEventSuccess", (string?)args[2]);
                return null;
            case "PostAJEvent":
                EventsFile.Append(new Dictionary<string, string?> { ["event"] = (string?)args[0] });
                Answer("PostAfEventSuccess", (string?)args[0]);
                return null;
            case "CheckHasInstallAPK": Refuse(method); return 0;
            case "GetHashKey": Refuse(method); return "";
            case "GetShareTraceInfo":
                Refuse(method);
                Answer("OnGetAndroidShareTraceInfoFail", "no share trace on the desktop");
                return null;
            case "InstallAPK" or "LauchApp" or "OpenAuthoritySetting": Refuse(method); return null;
            default: throw new NativePlatformException($"DEVICE: the desktop activity has no method {method}");
        }
    }

    private void Answer(string message, string? argument) => NativePlatform.SendMessage(_answerTo, message, argument);

    private void Share(string? text, string noteKey)
    {
        Clipboard.Text = text ?? "";
        Toast.Show(_overlay, PlayerTexts.Get(noteKey));
    }

    private static void Refuse(string method) => HostLog.Write(HostEvents.DeviceCallUnavailable, method);
}
