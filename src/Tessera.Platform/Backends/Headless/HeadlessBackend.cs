/*
 * Bundles the headless devices into one backend that runs without a machine's window, sound or
 * real time. The public properties expose the concrete types, so code can set input or read
 * counts, while the explicit IBackend members hand the engine the same instances. BeginFrame only
 * advances the input.
 */
namespace Tessera.Platform.Backends.Headless;

/// <summary>No window, no sound: a fixed-step clock, a drawing surface that draws nothing, input set by code.</summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(double frameDelta = 1.0 / 30.0, int width = 1280, int height = 720)
    {
        // Rejects zero, negative, NaN and infinite steps.
        if (!(frameDelta > 0) || !double.IsFinite(frameDelta))
        {
            throw new ArgumentOutOfRangeException(nameof(frameDelta), frameDelta, "The headless frame delta is a positive number of seconds.");
        }

        Clock = new FixedClock(frameDelta);
        Graphics = new HeadlessGraphics(width, height);
        // The window shares the drawing surface, so SetSize on it changes Graphics.Width and
        // Height.
        Window = new HeadlessWindow(Graphics);
    }

    public string Name => "headless";

    public FixedClock Clock { get; }

    public HeadlessGraphics Graphics { get; }

    public HeadlessInput Input { get; } = new();

    public HeadlessAudio Audio { get; } = new();

    public HeadlessWindow Window { get; }

    IFrameClock IBackend.Clock => Clock;

    IGraphicsDevice IBackend.Graphics => Graphics;

    IInputDevice IBackend.Input => Input;

    IAudioDevice IBackend.Audio => Audio;

    IWindow IBackend.Window => Window;

    public bool CloseRequested { get; set; }

    public void BeginFrame() => Input.BeginFrame();

    public void EndFrame()
    {
    }

    public void Dispose()
    {
    }
}
