namespace Tessera.Platform.Backends;

/// <summary>The window a game draws in: its title, size and modes, readable and changeable while it runs.</summary>
public interface IWindow
{
    string Title { get; set; }

    /// <summary>Asks for a client area of <paramref name="width"/> × <paramref name="height"/> pixels; the drawing size follows when the system grants it.</summary>
    void SetSize(int width, int height);

    /// <summary>The user may drag the window's edges.</summary>
    bool Resizable { get; set; }

    /// <summary>The window covers the whole monitor, without borders.</summary>
    bool FullScreen { get; set; }

    /// <summary>Frames are shown in step with the display's refresh.</summary>
    bool VSync { get; set; }
}
