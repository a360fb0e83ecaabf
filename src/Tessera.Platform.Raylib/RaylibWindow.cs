/*
 * Passes settings straight to the window library: only the title is remembered here, while the
 * modes are read back from the library on each get.
 */
using Raylib_cs;
using Tessera.Platform.Backends;

namespace Tessera.Platform.Raylib;

/// <summary>The real window's title, size and modes; full screen is a borderless window over the monitor, so no display mode changes.</summary>
internal sealed class RaylibWindow(string title) : IWindow
{
    /// <summary>
    /// The constructor's title is only stored; the setter alone sends one to the window.
    /// </summary>
    private string _title = title;

    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            Raylib_cs.Raylib.SetWindowTitle(_title);
        }
    }

    public bool Resizable
    {
        get => Raylib_cs.Raylib.IsWindowState(ConfigFlags.ResizableWindow);
        set => Set(ConfigFlags.ResizableWindow, value);
    }

    public bool FullScreen
    {
        get => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            // The library call flips the mode, so it runs only on a difference: setting true while
            // already full screen would otherwise leave full screen.
            if (value != FullScreen)
            {
                Raylib_cs.Raylib.ToggleBorderlessWindowed();
            }
        }
    }

    public bool VSync
    {
        get => Raylib_cs.Raylib.IsWindowState(ConfigFlags.VSyncHint);
        set => Set(ConfigFlags.VSyncHint, value);
    }

    public void SetSize(int width, int height)
    {
        // Both sizes are checked before the window is touched, so 800 by 0 throws and changes
        // nothing.
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Raylib_cs.Raylib.SetWindowSize(width, height);
    }

    private static void Set(ConfigFlags flag, bool on)
    {
        if (on)
        {
            Raylib_cs.Raylib.SetWindowState(flag);
        }
        else
        {
            Raylib_cs.Raylib.ClearWindowState(flag);
        }
    }
}
