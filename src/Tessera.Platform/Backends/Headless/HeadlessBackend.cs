using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Backends.Headless;

/// <summary>No window, no sound: a fixed-step clock, a drawing surface that draws nothing, input set by code.</summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(double frameDelta = 1.0 / 30.0, int width = 1280, int height = 720)
    {
        if (!(frameDelta > 0) || !double.IsFinite(frameDelta))
        {
            throw new ArgumentOutOfRangeException(nameof(frameDelta), frameDelta, "The headless frame delta is a positive number of seconds.");
        }

        Clock = new FixedClock(frameDelta);
        Graphics = new HeadlessGraphics(width, height);
    }

    public string Name => "headless";

    public FixedClock Clock { get; }

    public HeadlessGraphics Graphics { get; }

    public HeadlessInput Input { get; } = new();

    public HeadlessAudio Audio { get; } = new();

    IFrameClock IBackend.Clock => Clock;

    IGraphicsDevice IBackend.Graphics => Graphics;

    IInputDevice IBackend.Input => Input;

    IAudioDevice IBackend.Audio => Audio;

    public bool CloseRequested { get; set; }

    public void BeginFrame() => Input.BeginFrame();

    public void EndFrame()
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>Every frame lasts exactly <see cref="Delta"/> seconds and nothing waits.</summary>
public sealed class FixedClock(double delta) : IFrameClock
{
    public double Delta { get; set; } = delta;

    public double NextFrame(int targetFrameRate) => Delta;
}

/// <summary>Counts what would be drawn; keeps no pixels.</summary>
public sealed class HeadlessGraphics(int width, int height) : IGraphicsDevice
{
    private int _nextTexture;
    private readonly Dictionary<int, (int Width, int Height)> _textures = [];
    private int _clipDepth;

    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    /// <summary>Triangles drawn in the last frame.</summary>
    public int TrianglesLastFrame { get; private set; }

    private int _triangles;

    public int TextureCount => _textures.Count;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("A texture of " + width + "×" + height + " needs " + (width * height * 4) + " bytes, got " + rgba.Length + ".");
        }

        var id = ++_nextTexture;
        _textures[id] = (width, height);
        return new TextureHandle(id);
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var size) || rgba.Length != size.Width * size.Height * 4)
        {
            throw new ArgumentException("Unknown texture or wrong pixel count.");
        }
    }

    public void DestroyTexture(TextureHandle texture) => _textures.Remove(texture.Id);

    public void BeginDraw(Color clear)
    {
        _triangles = 0;
        _clipDepth = 0;
    }

    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices) => _triangles += vertices.Length / 3;

    public void PushClip(PixelRect rect) => _clipDepth++;

    public void PopClip()
    {
        if (_clipDepth == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        _clipDepth--;
    }

    public void EndDraw() => TrianglesLastFrame = _triangles;

    public byte[]? CaptureFrame(out int width, out int height)
    {
        width = Width;
        height = Height;
        return null;
    }
}

/// <summary>Input that tests set directly; typed text and wheel movement last one frame.</summary>
public sealed class HeadlessInput : IInputDevice
{
    private readonly HashSet<PointerButton> _buttons = [];
    private readonly HashSet<Key> _keys = [];
    private readonly List<TouchPoint> _touches = [];
    private string _pendingText = "";
    private Vector2 _pendingScroll;

    public Vector2 PointerPosition { get; set; }

    public Vector2 ScrollDelta { get; private set; }

    public IReadOnlyList<TouchPoint> Touches => _touches;

    public string TypedText { get; private set; } = "";

    public bool IsButtonDown(PointerButton button) => _buttons.Contains(button);

    public bool IsKeyDown(Key key) => _keys.Contains(key);

    public void ReadKeys(Span<bool> down) => MarkKeys(_keys, down);

    /// <summary>What <see cref="IInputDevice.ReadKeys"/> does for a device that keeps its held keys in a set.</summary>
    internal static void MarkKeys(HashSet<Key> held, Span<bool> down)
    {
        down.Clear();
        foreach (var key in held)
        {
            down[(int)key] = true;
        }
    }

    public void SetButton(PointerButton button, bool down)
    {
        if (down)
        {
            _buttons.Add(button);
        }
        else
        {
            _buttons.Remove(button);
        }
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            _keys.Add(key);
        }
        else
        {
            _keys.Remove(key);
        }
    }

    public void SetTouches(params TouchPoint[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    /// <summary>Text that the next frame reports as typed.</summary>
    public void Type(string text) => _pendingText += text;

    public void Scroll(Vector2 notches) => _pendingScroll += notches;

    internal void BeginFrame()
    {
        TypedText = _pendingText;
        _pendingText = "";
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
    }
}

/// <summary>Silent playback that still ends sounds after their length, so game logic sees the same states.</summary>
public sealed class HeadlessAudio : IAudioDevice
{
    private readonly Dictionary<int, double> _sounds = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private int _nextSound;
    private int _nextVoice;

    public bool IsReady => false;

    public int PlayingCount => _voices.Count;

    public SoundHandle LoadSound(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        if (channels <= 0 || sampleRate <= 0)
        {
            throw new ArgumentException("A sound needs at least one channel and a positive sample rate.");
        }

        var id = ++_nextSound;
        _sounds[id] = samples.Length / (double)channels / sampleRate;
        return new SoundHandle(id);
    }

    public void UnloadSound(SoundHandle sound) => _sounds.Remove(sound.Id);

    public VoiceHandle Play(SoundHandle sound, float volume, float pitch, bool loop)
    {
        var length = _sounds.TryGetValue(sound.Id, out var seconds) ? seconds : 0;
        var id = ++_nextVoice;
        _voices[id] = new Voice(length / Math.Max(pitch, 0.01f), loop, volume);
        return new VoiceHandle(id);
    }

    public void Stop(VoiceHandle voice) => _voices.Remove(voice.Id);

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v))
        {
            v.Volume = volume;
        }
    }

    public bool IsPlaying(VoiceHandle voice) => _voices.ContainsKey(voice.Id);

    public void Update(double deltaSeconds)
    {
        List<int>? ended = null;
        foreach (var (id, voice) in _voices)
        {
            voice.Elapsed += deltaSeconds;
            if (!voice.Loop && voice.Elapsed >= voice.Length)
            {
                (ended ??= []).Add(id);
            }
        }

        if (ended is not null)
        {
            foreach (var id in ended)
            {
                _voices.Remove(id);
            }
        }
    }

    private sealed class Voice(double length, bool loop, float volume)
    {
        public double Length { get; } = length;

        public bool Loop { get; } = loop;

        public float Volume { get; set; } = volume;

        public double Elapsed { get; set; }
    }
}
