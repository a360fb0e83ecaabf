using Raylib_cs;
using Tessera.Platform.Backends;
using Tessera.Platform.Settings;

namespace Tessera.Platform.Raylib;

/// <summary>
/// A real window: GPU drawing, mouse, touch and keyboard input, the sound device and a real-time frame clock.
/// The sound device opens when the first sound is loaded; without one the sound is silent and one warning says so.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private readonly RaylibGraphics _graphics;
    private readonly RaylibWindow _window;
    private readonly RaylibInput _input = new();
    private readonly IAudioDevice _audio;
    private readonly RealTimeClock _clock = new();
    private bool _disposed;
    private long _frame;
    private long _screenshotFrame = -1;
    private string? _screenshotPath;
    private volatile bool _screenshotRequested;

    /// <summary>Opens a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public RaylibBackend(int width = 1280, int height = 720, string title = "Tessera", bool audio = true)
        : this(new WindowSettings { Width = width, Height = height, Title = title }, audio)
    {
    }

    /// <summary>Opens the window <paramref name="settings"/> describe.</summary>
    public RaylibBackend(WindowSettings settings, bool audio = true)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ThrowIfNoDisplay();
        NativeHeap.KeepFreedTop();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = settings.Resizable ? ConfigFlags.ResizableWindow : 0;
        if (settings.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new NoDisplayException("Failed to open a window: the display '" + Environment.GetEnvironmentVariable("DISPLAY") + "' refused it.");
        }

        // Escape belongs to the UI (cancel), not to closing the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        _window = new RaylibWindow(settings.Title);
        if (settings.FullScreen)
        {
            _window.FullScreen = true;
        }

        _graphics = new RaylibGraphics();
        _audio = audio ? new LazyAudio() : new Tessera.Platform.Backends.Headless.HeadlessAudio();
    }

    public string Name => "raylib";

    public IFrameClock Clock => _clock;

    /// <summary>
    /// Frames run back to back, without waiting for the target frame rate or the display's refresh, and each is
    /// shown when the next one first draws, so the renderer finishes it behind that frame's scripts: for
    /// measuring how fast frames draw, never for play.
    /// </summary>
    public bool Uncapped
    {
        get => _clock.Uncapped;
        set
        {
            _clock.Uncapped = value;
            if (value)
            {
                Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    public IGraphicsDevice Graphics => _graphics;

    public IInputDevice Input => _input;

    public IAudioDevice Audio => _audio;

    public IWindow Window => _window;

    public bool CloseRequested { get; private set; }

    /// <summary>Triangle lists handed to the device in the last drawn frame.</summary>
    public int DrawCallsLastFrame => _graphics.DrawCallsLastFrame;

    /// <summary>The last frame read back for a screenshot, RGBA rows top first.</summary>
    public byte[]? LastCapture => _graphics.LastCapture;

    /// <summary>Checks that a display is there to open a window on, with a clear message when it is not.</summary>
    public static void ThrowIfNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new NoDisplayException("No display to open a window on: DISPLAY is not set. Start an X server (for example Xvfb :99 and DISPLAY=:99) or run with --headless.");
        }
    }

    /// <summary>Writes a PNG of the window at the end of frame <paramref name="frame"/> (1 is the first frame).</summary>
    public void ScreenshotAtFrame(long frame, string path)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frame, 1);
        _screenshotFrame = frame;
        _screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>
    /// Makes <see cref="RequestScreenshot"/> write a PNG of the window to <paramref name="path"/>, once: of the
    /// first frame that begins after the request.
    /// </summary>
    public void ScreenshotOnRequest(string path)
    {
        _screenshotFrame = -1;
        _screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>
    /// Asks for the screenshot <see cref="ScreenshotOnRequest"/> set up; safe from any thread. The frame drawn
    /// when the request came may predate it, so the next one is captured.
    /// </summary>
    public void RequestScreenshot() => _screenshotRequested = true;

    /// <summary>
    /// Shows the PNG at <paramref name="path"/> as the window's icon; false (and the window keeps its icon) when
    /// the file cannot be read as an image.
    /// </summary>
    public bool SetIcon(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        var image = Raylib_cs.Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            return false;
        }

        Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib_cs.Raylib.SetWindowIcon(image);
        Raylib_cs.Raylib.UnloadImage(image);
        return true;
    }

    /// <summary>Puts <paramref name="text"/> on the system clipboard.</summary>
    public void CopyToClipboard(string text) => Raylib_cs.Raylib.SetClipboardText(text);

    /// <summary>True once the screenshot asked for was written.</summary>
    public bool ScreenshotWritten { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_screenshotRequested && _screenshotFrame < 0)
        {
            _screenshotFrame = _frame;
        }

        Raylib_cs.Raylib.PollInputEvents();
        if (Raylib_cs.Raylib.WindowShouldClose())
        {
            CloseRequested = true;
        }

        _input.Poll();
        Raylib_cs.Raylib.BeginDrawing();
        _graphics.BeginFrame();
        _graphics.Refresh();
    }

    public void EndFrame()
    {
        if (_frame == _screenshotFrame && _screenshotPath is not null)
        {
            _graphics.Capture(_screenshotPath);
            ScreenshotWritten = true;
        }
        else if (_graphics.CaptureRequested)
        {
            _graphics.Capture(null);
        }

        // Uncapped frames overlap the renderer with the next frame's work; capped ones keep the least latency.
        _graphics.FinishFrame(overlap: Uncapped);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _graphics.PresentPending();
        (_audio as IDisposable)?.Dispose();
        _graphics.Dispose();
        _input.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}
