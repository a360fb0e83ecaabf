using StbImageSharp;

namespace Tessera.Platform.Video;

/// <summary>
/// A decoded video: every frame of an animated GIF as whole RGBA8 pictures (rows top first) with the time each
/// is shown. GIF is what this platform plays: it decodes without native code, and every image tool writes it.
/// </summary>
public sealed class VideoClip
{
    /// <summary>Decoded frames are kept in memory; a clip above this is refused rather than exhaust it.</summary>
    public const long MaxDecodedBytes = 256L * 1024 * 1024;

    /// <summary>Delays of 10 ms and less are shown for 100 ms, as image viewers do for GIFs written with 0.</summary>
    public const double ShortDelayShownFor = 0.1;

    private readonly byte[][] _frames;
    private readonly double[] _starts;

    private VideoClip(int width, int height, byte[][] frames, double[] durations)
    {
        Width = width;
        Height = height;
        _frames = frames;
        _starts = new double[frames.Length + 1];
        for (var i = 0; i < frames.Length; i++)
        {
            _starts[i + 1] = _starts[i] + durations[i];
        }
    }

    public int Width { get; }

    public int Height { get; }

    public int FrameCount => _frames.Length;

    /// <summary>Seconds from the first frame's start to the last frame's end.</summary>
    public double Length => _starts[^1];

    /// <summary>Frames per second on average.</summary>
    public double FrameRate => Length > 0 ? FrameCount / Length : 0;

    /// <summary>The RGBA8 pixels of frame <paramref name="index"/>; do not change them.</summary>
    public byte[] Pixels(int index) => _frames[index];

    /// <summary>When frame <paramref name="index"/> starts, in seconds.</summary>
    public double FrameStart(int index) => _starts[index];

    /// <summary>The frame shown at <paramref name="time"/> seconds (clamped to the clip).</summary>
    public int FrameAt(double time)
    {
        if (time <= 0)
        {
            return 0;
        }

        var i = Array.BinarySearch(_starts, time);
        var frame = i >= 0 ? i : ~i - 1;
        return Math.Clamp(frame, 0, FrameCount - 1);
    }

    /// <summary>Decodes an animated (or still) GIF; a damaged or oversized file fails with the reason.</summary>
    public static VideoClip Decode(Stream gif, string name)
    {
        ArgumentNullException.ThrowIfNull(gif);
        var frames = new List<byte[]>();
        var durations = new List<double>();
        int width = 0, height = 0;
        try
        {
            foreach (var frame in ImageResult.AnimatedGifFramesFromStream(gif, ColorComponents.RedGreenBlueAlpha))
            {
                if (frames.Count == 0)
                {
                    (width, height) = (frame.Width, frame.Height);
                    if (width <= 0 || height <= 0)
                    {
                        throw new InvalidDataException("Video '" + name + "': the picture is " + width + "x" + height + " pixels");
                    }
                }

                if (frame.Width != width || frame.Height != height || frame.Data.Length != width * height * 4)
                {
                    throw new InvalidDataException("Video '" + name + "': frame " + (frames.Count + 1) + " is not " + width + "x" + height + " pixels");
                }

                if ((long)(frames.Count + 1) * width * height * 4 > MaxDecodedBytes)
                {
                    throw new InvalidDataException("Video '" + name + "': decoded frames exceed " + (MaxDecodedBytes >> 20) + " MiB");
                }

                // The decoder reuses its buffer for the next frame.
                frames.Add((byte[])frame.Data.Clone());
                durations.Add(frame.DelayInMs <= 10 ? ShortDelayShownFor : frame.DelayInMs / 1000.0);
            }
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("Video '" + name + "': not a readable GIF (" + e.Message + ")", e);
        }

        if (frames.Count == 0)
        {
            throw new InvalidDataException("Video '" + name + "': no frames");
        }

        return new VideoClip(width, height, [.. frames], [.. durations]);
    }
}
