namespace Tessera.Platform.Backends;

/// <summary>
/// What the engine needs from the machine: a frame clock, a drawing surface, input and audio. The headless
/// backend stands in for all four in tests; the window backend drives a real window.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    IFrameClock Clock { get; }

    IGraphicsDevice Graphics { get; }

    IInputDevice Input { get; }

    IAudioDevice Audio { get; }

    IWindow Window { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Start of a frame: poll window events and input.</summary>
    void BeginFrame();

    /// <summary>End of a frame, after drawing: present it, or start it rendering to be shown when the next frame draws.</summary>
    void EndFrame();
}
