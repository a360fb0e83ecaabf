using System.Runtime.InteropServices;

namespace Tessera.Platform.Raylib;

/// <summary>The Xlib calls the side connections to the X display share.</summary>
internal static unsafe partial class X11
{
    public const string Library = "libX11.so.6";

    /// <summary>A connection of its own to the X display; 0 where there is no display or no Xlib.</summary>
    public static nint OpenConnection()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return 0;
        }

        try
        {
            return XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [LibraryImport(Library)] public static partial nint XOpenDisplay(nint name);
    [LibraryImport(Library)] public static partial int XCloseDisplay(nint display);
    [LibraryImport(Library)] public static partial int XFlush(nint display);
    [LibraryImport(Library)] public static partial int XPending(nint display);
    [LibraryImport(Library)] public static partial int XNextEvent(nint display, byte* eventReturn);
    [LibraryImport(Library)] public static partial nuint XDefaultRootWindow(nint display);
}
