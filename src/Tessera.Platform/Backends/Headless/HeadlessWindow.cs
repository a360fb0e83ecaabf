namespace Tessera.Platform.Backends.Headless;

/// <summary>A window that only remembers what it was told; a new size becomes the drawing surface's size at once.</summary>
public sealed class HeadlessWindow(HeadlessGraphics graphics) : IWindow
{
    public string Title { get; set; } = "Tessera";

    public bool Resizable { get; set; } = true;

    public bool FullScreen { get; set; }

    public bool VSync { get; set; }

    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        graphics.Width = width;
        graphics.Height = height;
    }
}
