using Tessera.Platform.Backends;

namespace Tessera.Platform.Engine;

/// <summary>The screen the application draws on.</summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen from dimming.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that follows the device setting.</summary>
    public const int SystemSetting = -2;

    private static IWindow Window => EngineLoop.Current.Backend.Window;

    public static int Width => EngineLoop.Current.Backend.Graphics.Width;

    public static int Height => EngineLoop.Current.Backend.Graphics.Height;

    /// <summary>The window's title.</summary>
    public static string Title
    {
        get => Window.Title;
        set => Window.Title = value;
    }

    /// <summary>The window covers the whole monitor.</summary>
    public static bool FullScreen
    {
        get => Window.FullScreen;
        set => Window.FullScreen = value;
    }

    /// <summary>The player may resize the window by its edges.</summary>
    public static bool Resizable
    {
        get => Window.Resizable;
        set => Window.Resizable = value;
    }

    /// <summary>Frames are shown in step with the display's refresh.</summary>
    public static bool VSync
    {
        get => Window.VSync;
        set => Window.VSync = value;
    }

    /// <summary>Asks for a window of <paramref name="width"/> × <paramref name="height"/> pixels; <see cref="Width"/> and <see cref="Height"/> follow once the system grants it.</summary>
    public static void SetResolution(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A window is at least 1 × 1 pixels, not " + width + " × " + height + ".");
        }

        Window.SetSize(width, height);
    }

    /// <summary>Sets the size, then full screen on or off.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        SetResolution(width, height);
        FullScreen = fullScreen;
    }

    public static int SleepTimeout
    {
        get => EngineLoop.Current.SleepTimeout;
        set => EngineLoop.Current.SleepTimeout = value;
    }

    public static Resolution CurrentResolution =>
        new(Width, Height, EngineLoop.Current.TargetFrameRate > 0 ? EngineLoop.Current.TargetFrameRate : 60);
}
