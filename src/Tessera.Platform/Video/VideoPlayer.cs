using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;

namespace Tessera.Platform.Video;

/// <summary>
/// Plays a video file (an animated GIF, see <see cref="VideoClip"/>) onto <see cref="Texture"/>, and onto
/// <see cref="TargetTexture"/> when one is set, scaled to fit it. <see cref="Prepare"/> decodes on the content
/// worker; the events are raised on the main thread: prepared, started, each new frame, the loop point (the
/// end of the clip, looping or not), a seek, and errors. Time advances with the game's scaled time times
/// <see cref="PlaybackSpeed"/>.
/// </summary>
[StoredName("Tessera.Platform.Video.VideoPlayer")]
public sealed class VideoPlayer : Behaviour
{
    private string _url = "";
    private VideoClip? _clip;
    private bool _preparing;
    private bool _playWhenPrepared;
    private bool _startedRaised;
    private int _shown = -1;
    private int _generation;

    /// <summary>The video file; a relative path is taken from the streaming assets folder. Changing it unloads the clip.</summary>
    public string Url
    {
        get => _url;
        set
        {
            if (value == _url)
            {
                return;
            }

            Stop();
            _url = value ?? "";
            _clip = null;
            _preparing = false;
            _generation++;
            _shown = -1;
        }
    }

    public bool IsLooping { get; set; }

    /// <summary>1 is normal speed; 0 holds the picture; negative speeds are refused.</summary>
    public float PlaybackSpeed
    {
        get;
        set => field = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "playback speed must be finite and not negative");
    } = 1f;

    /// <summary>Also receives each frame, scaled to its size.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The current frame at the video's own size; null until prepared.</summary>
    public Texture? Texture { get; private set; }

    public bool IsPrepared => _clip is not null;

    public bool IsPlaying { get; private set; }

    public bool IsPaused => IsPrepared && !IsPlaying && !_playWhenPrepared;

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; private set; }

    /// <summary>The frame on the texture; -1 before the first.</summary>
    public long Frame => _shown;

    public long FrameCount => _clip?.FrameCount ?? 0;

    public double FrameRate => _clip?.FrameRate ?? 0;

    /// <summary>Seconds; 0 until prepared.</summary>
    public double Length => _clip?.Length ?? 0;

    /// <summary>The decoded video; null until prepared.</summary>
    public VideoClip? Clip => _clip;

    public int Width => _clip?.Width ?? 0;

    public int Height => _clip?.Height ?? 0;

    public VideoEventHandler? PrepareCompleted { get; set; }

    public VideoEventHandler? Started { get; set; }

    public VideoEventHandler? LoopPointReached { get; set; }

    public VideoFrameHandler? FrameReady { get; set; }

    public VideoTimeHandler? SeekCompleted { get; set; }

    public VideoErrorHandler? ErrorReceived { get; set; }

    /// <summary>Decodes the video off the main thread; <see cref="PrepareCompleted"/> or <see cref="ErrorReceived"/> follows.</summary>
    public void Prepare()
    {
        ThrowIfDestroyed();
        if (_clip is not null || _preparing)
        {
            return;
        }

        if (_url.Length == 0)
        {
            Raise(() => ErrorReceived?.Invoke(this, "no video url is set"), "ErrorReceived");
            return;
        }

        var path = Path.IsPathRooted(_url) ? _url : Path.Combine(Application.StreamingAssetsPath, _url);
        var name = _url;
        var generation = _generation;
        _preparing = true;
        ContentWorker.Run(() =>
        {
            using var file = File.OpenRead(path);
            return VideoClip.Decode(file, name);
        }, (clip, error) =>
        {
            if (IsDestroyed || generation != _generation)
            {
                return; // the url changed or the player went away meanwhile
            }

            _preparing = false;
            Texture? texture = null;
            if (clip is not null)
            {
                try
                {
                    texture = new Texture(clip.Width, clip.Height, (byte[])clip.Pixels(0).Clone()) { Name = name };
                }
                catch (ArgumentException e)
                {
                    // A clip the decoder took but no texture can hold is refused like an unreadable file.
                    (clip, error) = (null, new InvalidDataException("Video '" + name + "': " + e.Message, e));
                }
            }

            if (clip is null)
            {
                _playWhenPrepared = false;
                var message = error is FileNotFoundException or DirectoryNotFoundException
                    ? "Video '" + name + "': file not found"
                    : error?.Message ?? "Video '" + name + "': could not be read";
                Log.Warning(message);
                Raise(() => ErrorReceived?.Invoke(this, message), "ErrorReceived");
                return;
            }

            _clip = clip;
            Texture = texture;
            Show(0, announce: false);
            Raise(() => PrepareCompleted?.Invoke(this), "PrepareCompleted");
            if (_playWhenPrepared)
            {
                _playWhenPrepared = false;
                IsPlaying = true;
            }
        });
    }

    /// <summary>Plays from where it is; prepares first when needed.</summary>
    public void Play()
    {
        ThrowIfDestroyed();
        if (_clip is null)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }

        IsPlaying = true;
    }

    public void Pause()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
    }

    /// <summary>Stops and goes back to the first frame; the clip stays prepared.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
        _startedRaised = false;
        Time = 0;
        if (_clip is not null)
        {
            Show(0, announce: false);
        }
    }

    /// <summary>Moves to <paramref name="time"/> seconds (clamped to the clip) and shows that frame.</summary>
    public void Seek(double time)
    {
        if (_clip is null)
        {
            throw new InvalidOperationException("Seek needs a prepared video");
        }

        Time = double.IsFinite(time) ? Math.Clamp(time, 0, _clip.Length) : throw new ArgumentOutOfRangeException(nameof(time));
        Show(_clip.FrameAt(Time));
        Raise(() => SeekCompleted?.Invoke(this, Time), "SeekCompleted");
    }

    protected override void Update()
    {
        if (!IsPlaying || _clip is not { } clip)
        {
            return;
        }

        if (!_startedRaised)
        {
            _startedRaised = true;
            Raise(() => Started?.Invoke(this), "Started");
            var first = _shown;
            Raise(() => FrameReady?.Invoke(this, first), "FrameReady");
        }

        Time += Engine.Time.DeltaTime * PlaybackSpeed;
        if (Time >= clip.Length)
        {
            if (IsLooping && clip.Length > 0)
            {
                Time %= clip.Length;
            }
            else
            {
                Time = clip.Length;
                IsPlaying = false;
                _startedRaised = false;
            }

            Show(IsPlaying ? clip.FrameAt(Time) : clip.FrameCount - 1);
            Raise(() => LoopPointReached?.Invoke(this), "LoopPointReached");
            if (!IsPlaying)
            {
                Time = 0; // a later Play starts over
            }

            return;
        }

        Show(clip.FrameAt(Time));
    }

    private void Show(int frame, bool announce = true)
    {
        if (frame == _shown || _clip is not { } clip || Texture is null)
        {
            return;
        }

        _shown = frame;
        var pixels = clip.Pixels(frame);
        pixels.CopyTo(Texture.Pixels, 0);
        Texture.Apply();
        if (TargetTexture is { } target)
        {
            Blit(pixels, clip.Width, clip.Height, target.ColorBuffer);
        }

        if (announce)
        {
            Raise(() => FrameReady?.Invoke(this, frame), "FrameReady");
        }
    }

    // Nearest-neighbour scaling into the target: frames change every few frames, so this stays cheap.
    private static void Blit(byte[] source, int width, int height, Texture target)
    {
        var dst = target.Pixels;
        int tw = target.Width, th = target.Height;
        for (var y = 0; y < th; y++)
        {
            var sy = y * height / th;
            for (var x = 0; x < tw; x++)
            {
                var s = ((sy * width) + (x * width / tw)) * 4;
                var d = ((y * tw) + x) * 4;
                dst[d] = source[s];
                dst[d + 1] = source[s + 1];
                dst[d + 2] = source[s + 2];
                dst[d + 3] = source[s + 3];
            }
        }

        target.Apply();
    }

    /// <summary>A failing handler is logged; playback goes on.</summary>
    private void Raise(Action raise, string what)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Log.Exception(e, "The " + what + " handler of video player '" + Name + "' failed");
        }
    }
}
