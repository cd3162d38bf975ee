// Device state the game may read: how it is held, network reachability, identifiers, and vibration.
// On this desktop build the values are settable so a backend or a test can play a phone.
namespace Engine;

public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }

public enum NetworkReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }

public static class Device
{
    private static string? s_uniqueId;

    internal static void Reset()
    {
        Orientation = DeviceOrientation.LandscapeLeft;
        Reachability = NetworkReachability.ViaLocalAreaNetwork;
        VibrationCount = 0;
        Vibrated = null;
        s_uniqueId = null;
    }

    static Device() => Reset();

    /// How the device is held.
    public static DeviceOrientation Orientation { get; set; }

    /// Whether and how the network can be reached.
    public static NetworkReachability Reachability { get; set; }

    /// Device model text.
    public static string Model { get; set; } = Environment.OSVersion.VersionString;

    /// A stable identifier of this installation: kept in the persistent data path once made.
    public static string UniqueIdentifier
    {
        get
        {
            if (s_uniqueId is not null) return s_uniqueId;
            var path = Path.Combine(Application.PersistentDataPath, "device-id");
            try
            {
                if (File.Exists(path)) return s_uniqueId = File.ReadAllText(path).Trim();
                Directory.CreateDirectory(Application.PersistentDataPath);
                s_uniqueId = Guid.NewGuid().ToString("N");
                File.WriteAllText(path, s_uniqueId);
            }
            catch (IOException) { s_uniqueId ??= Guid.NewGuid().ToString("N"); }
            catch (UnauthorizedAccessException) { s_uniqueId ??= Guid.NewGuid().ToString("N"); }
            return s_uniqueId;
        }
    }

    /// Number of vibrations asked for since the run began.
    public static int VibrationCount { get; private set; }

    /// Raised for every vibration request; a backend with a rumble device can act on it.
    public static event Action? Vibrated;

    /// A short vibration.
    public static void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }
}
