namespace Tessera.Platform.Engine;

/// <summary>The screen the application draws on.</summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen from dimming.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that follows the device setting.</summary>
    public const int SystemSetting = -2;

    public static int Width => EngineLoop.Current.Backend.Graphics.Width;

    public static int Height => EngineLoop.Current.Backend.Graphics.Height;

    public static int SleepTimeout
    {
        get => EngineLoop.Current.SleepTimeout;
        set => EngineLoop.Current.SleepTimeout = value;
    }

    public static Resolution CurrentResolution =>
        new(Width, Height, EngineLoop.Current.TargetFrameRate > 0 ? EngineLoop.Current.TargetFrameRate : 60);
}
