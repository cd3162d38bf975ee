// Device state the game may read: how it is held, network reachability, identifiers, and vibration.
// On this desktop build the values are settable so a backend or a test can play a phone.
namespace Engine;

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

    /// <summary>How the device is held.</summary>
    public static DeviceOrientation Orientation { get; set; }

    /// <summary>Whether and how the network can be reached.</summary>
    public static NetworkReachability Reachability { get; set; }

    public static string Model { get; set; } = Environment.OSVersion.VersionString;

    /// <summary>A stable identifier of this installation: kept in the persistent data path once made.</summary>
    public static string UniqueIdentifier
    {
        get
        {
            if (s_uniqueId is not null) return s_uniqueId;
            var path = Path.Combine(Application.PersistentDataPath, "device-id");
            try
            {
                var kept = File.Exists(path) ? File.ReadAllText(path).Trim() : "";
                if (kept.Length > 0) return s_uniqueId = kept;
                s_uniqueId = Guid.NewGuid().ToString("N");
                Directory.CreateDirectory(Application.PersistentDataPath);
                // Through a temporary file, so that a crash mid-write cannot leave an empty id behind.
                File.WriteAllText(path + ".tmp", s_uniqueId);
                File.Move(path + ".tmp", path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Said once a run (the id is kept in memory from here on): another id next run breaks whatever
                // a server tied to this one.
                s_uniqueId ??= Guid.NewGuid().ToString("N");
                EngineLog.Write(EngineEvents.DeviceIdNotKept, path, e.Message);
            }
            return s_uniqueId;
        }
    }

    /// <summary>Number of vibrations asked for since the run began.</summary>
    public static int VibrationCount { get; private set; }

    /// <summary>Raised for every vibration request; a backend with a rumble device can act on it.</summary>
    public static event Action? Vibrated;

    /// <summary>A short vibration.</summary>
    public static void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }
}
