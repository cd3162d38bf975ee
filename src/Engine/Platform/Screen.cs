// The screen: size in pixels, orientation and which orientations automatic rotation may use,
// sleep timeout and full-screen flag. The backend reports the size; games set the rest.
namespace Engine;

public enum ScreenOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

/// Values of Screen.SleepTimeout with a special meaning.
public static class SleepTimeout
{
    /// The screen never dims while the game runs.
    public const int NeverSleep = -1;
    /// The device's own setting decides.
    public const int SystemSetting = -2;
}

public static class Screen
{
    internal static void Reset()
    {
        Width = 1280; Height = 720; Dpi = 96;
        Orientation = ScreenOrientation.LandscapeLeft;
        AutorotateToPortrait = AutorotateToPortraitUpsideDown = AutorotateToLandscapeLeft = AutorotateToLandscapeRight = true;
        SleepTimeout = Engine.SleepTimeout.SystemSetting;
        FullScreen = false;
        ResolutionRequested = null;
    }

    static Screen() => Reset();

    /// Width in pixels.
    public static int Width { get; private set; }
    /// Height in pixels.
    public static int Height { get; private set; }
    /// Pixels per inch.
    public static float Dpi { get; set; }

    /// Current orientation; setting a fixed one pins the screen, AutoRotation lets the flags below decide.
    public static ScreenOrientation Orientation { get; set; }

    /// Whether automatic rotation may turn the screen to portrait.
    public static bool AutorotateToPortrait { get; set; }
    /// Whether automatic rotation may turn the screen upside-down portrait.
    public static bool AutorotateToPortraitUpsideDown { get; set; }
    /// Whether automatic rotation may turn the screen to landscape left.
    public static bool AutorotateToLandscapeLeft { get; set; }
    /// Whether automatic rotation may turn the screen to landscape right.
    public static bool AutorotateToLandscapeRight { get; set; }

    /// Seconds of inactivity before the screen dims, or a SleepTimeout constant.
    public static int SleepTimeout { get; set; }

    /// Whether the game covers the whole screen.
    public static bool FullScreen { get; set; }

    /// The last size a game asked for with SetResolution, for the backend to apply; null when none.
    public static (int Width, int Height)? ResolutionRequested { get; private set; }

    /// Asks for a window size; the backend applies it and reports the outcome through SetSize.
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        ResolutionRequested = (width, height);
        FullScreen = fullScreen;
    }

    /// Backend: the real size of the drawing surface. A size without area (a minimised window) is ignored:
    /// the game keeps laying out for the last real size instead of dividing by zero.
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
    }
}
