namespace Engine;

/// <summary>The screen (the window on desktop): size in pixels, density and the sleep time-out.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;

    public static int height { get; private set; } = 720;

    /// <summary>Dots per inch; 96 on desktop unless the window backend knows better.</summary>
    public static float dpi { get; internal set; } = 96f;

    /// <summary>Seconds of inactivity before the device dims; <see cref="SleepTimeout.NeverSleep"/> keeps it awake.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Called by the player at start and when its window changes size.</summary>
    internal static void SetSize(int newWidth, int newHeight)
    {
        width = newWidth;
        height = newHeight;
    }
}
