using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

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

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Start of a frame: poll window events and input.</summary>
    void BeginFrame();

    /// <summary>End of a frame, after drawing: present it.</summary>
    void EndFrame();
}

/// <summary>Decides how long each frame lasts.</summary>
public interface IFrameClock
{
    /// <summary>Waits as the clock requires and returns the seconds since the previous frame.</summary>
    double NextFrame(int targetFrameRate);
}

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Color WithAlpha(float alpha) => this with { A = alpha };
}

/// <summary>A rectangle in whole pixels, origin at the top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>One corner of a drawn triangle: screen position in pixels, texture coordinate and colour.</summary>
public readonly record struct Vertex2D(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>A texture owned by a graphics device.</summary>
public readonly record struct TextureHandle(int Id)
{
    /// <summary>Drawing with no texture: a plain white texel.</summary>
    public static readonly TextureHandle None = new(0);

    public bool IsNone => Id == 0;
}

/// <summary>Drawing: textures and 2D triangle lists with clipping, and reading back the frame.</summary>
public interface IGraphicsDevice
{
    int Width { get; }

    int Height { get; }

    /// <summary>Uploads a texture of <paramref name="width"/> × <paramref name="height"/> RGBA8 pixels, rows top first.</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba);

    void DestroyTexture(TextureHandle texture);

    void BeginDraw(Color clear);

    /// <summary>Draws triangles (three vertices each) with the texture, or untextured with <see cref="TextureHandle.None"/>.</summary>
    void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices);

    /// <summary>Clips further drawing to <paramref name="rect"/> intersected with the current clip.</summary>
    void PushClip(PixelRect rect);

    void PopClip();

    void EndDraw();

    /// <summary>The last drawn frame as RGBA8 rows, top first; null when the device keeps no pixels.</summary>
    byte[]? CaptureFrame(out int width, out int height);
}

/// <summary>Mouse buttons.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>One touch on a touch screen.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>Keys the engine distinguishes.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Delete, Tab,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>The state of the input devices at the current frame. Positions are pixels from the top left.</summary>
public interface IInputDevice
{
    Vector2 PointerPosition { get; }

    bool IsButtonDown(PointerButton button);

    /// <summary>Wheel movement since the previous frame, in notches (positive: away from the user).</summary>
    Vector2 ScrollDelta { get; }

    IReadOnlyList<TouchPoint> Touches { get; }

    bool IsKeyDown(Key key);

    /// <summary>
    /// Marks the held keys in <paramref name="down"/>, indexed by key value, and clears the rest: one call a frame in
    /// place of one question per key.
    /// </summary>
    void ReadKeys(Span<bool> down)
    {
        for (var i = 0; i < down.Length; i++)
        {
            down[i] = IsKeyDown((Key)i);
        }
    }

    /// <summary>Text typed since the previous frame.</summary>
    string TypedText { get; }
}

/// <summary>A decoded sound held by an audio device.</summary>
public readonly record struct SoundHandle(int Id);

/// <summary>One playing instance of a sound.</summary>
public readonly record struct VoiceHandle(int Id);

/// <summary>Plays sounds. Without a sound device the headless device keeps time but makes no sound.</summary>
public interface IAudioDevice
{
    /// <summary>False when no real sound device is open (sound is then silent).</summary>
    bool IsReady { get; }

    /// <summary>Takes interleaved 16-bit samples.</summary>
    SoundHandle LoadSound(ReadOnlySpan<short> samples, int channels, int sampleRate);

    void UnloadSound(SoundHandle sound);

    VoiceHandle Play(SoundHandle sound, float volume, float pitch, bool loop);

    void Stop(VoiceHandle voice);

    void SetVolume(VoiceHandle voice, float volume);

    bool IsPlaying(VoiceHandle voice);

    /// <summary>Called once per frame with the frame's real duration.</summary>
    void Update(double deltaSeconds);
}
