namespace Engine;

/// <summary>Values of Screen.SleepTimeout with a special meaning.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims while the game runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>The device's own setting decides.</summary>
    public const int SystemSetting = -2;
}
