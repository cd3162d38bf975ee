// The screen: size in pixels, orientation and which orientations automatic rotation may use,
// sleep timeout and full-screen flag. The backend reports the size; games set the rest.
namespace Engine;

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

    /// <summary>Width in pixels.</summary>
    public static int Width { get; private set; }
    /// <summary>Height in pixels.</summary>
    public static int Height { get; private set; }
    /// <summary>Pixels per inch.</summary>
    public static float Dpi { get; set; }

    /// <summary>Current orientation; setting a fixed one pins the screen, AutoRotation lets the flags below decide.</summary>
    public static ScreenOrientation Orientation { get; set; }

    /// <summary>Whether automatic rotation may turn the screen to portrait.</summary>
    public static bool AutorotateToPortrait { get; set; }
    /// <summary>Whether automatic rotation may turn the screen upside-down portrait.</summary>
    public static bool AutorotateToPortraitUpsideDown { get; set; }
    /// <summary>Whether automatic rotation may turn the screen to landscape left.</summary>
    public static bool AutorotateToLandscapeLeft { get; set; }
    /// <summary>Whether automatic rotation may turn the screen to landscape right.</summary>
    public static bool AutorotateToLandscapeRight { get; set; }

    /// <summary>Seconds of inactivity before the screen dims, or a SleepTimeout constant.</summary>
    public static int SleepTimeout { get; set; }

    /// <summary>Whether the game covers the whole screen.</summary>
    public static bool FullScreen { get; set; }

    /// <summary>The last size a game asked for with SetResolution, for the backend to apply; null when none.</summary>
    public static (int Width, int Height)? ResolutionRequested { get; private set; }

    /// <summary>Asks for a window size; the backend applies it and reports the outcome through SetSize.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        ResolutionRequested = (width, height);
        FullScreen = fullScreen;
    }

    /// <summary>Backend: the real size of the drawing surface. A size without area (a minimised window) is ignored:
    /// the game keeps laying out for the last real size instead of dividing by zero.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
    }
}
