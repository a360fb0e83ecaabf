/*
 * Checks decoding of a small GIF into a clip and its playback by a VideoPlayer: frame timing,
 * events, looping, seeking and errors. The constructor writes the three-colour clip into the test
 * engine's folder. Playback tests set the callbacks, call Play() and step frames until the
 * background decoding has finished. From then on simulated time alone decides which frame shows,
 * at 0.1 s per step.
 */
using System.Runtime.CompilerServices;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;
using Tessera.Platform.Video;
using Tessera.Testing;

namespace Tessera.Platform.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    // Frames of 0.1 s: red 0.2 s, green 0.1 s, blue 0.3 s.
    private readonly TestEngine _test = new(frameDelta: 0.1);
    /// <summary>
    /// Lies below the engine's root, so it can only be set once _test exists.
    /// </summary>
    private readonly string _gif;

    /// <summary>
    /// GIF delays are hundredths of a second, so 20, 10 and 30 make a clip of 0.6 s.
    /// </summary>
    public VideoPlayerTests()
    {
        _gif = Path.Combine(_test.Root, "clip.gif");
        File.WriteAllBytes(_gif, GifFixture.Write(4, 2,
            [GifFixture.Solid(4, 2, 255, 0, 0), GifFixture.Solid(4, 2, 0, 255, 0), GifFixture.Solid(4, 2, 0, 0, 255)], [20, 10, 30]));
    }

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Decodes_every_frame_with_its_delay()
    {
        using var file = File.OpenRead(_gif);
        var clip = VideoClip.Decode(file, "clip.gif");
        Assert.Equal((4, 2, 3), (clip.Width, clip.Height, clip.FrameCount));
        Assert.Equal(0.6, clip.Length, 6);
        // A frame begins exactly at its start time: 0.19 is still frame 0, while 0.2 is already
        // frame 1. Times past the end stay on the last frame, as 5 does.
        Assert.Equal([0, 0, 1, 2, 2], new[] { 0.0, 0.19, 0.2, 0.31, 5 }.Select(clip.FrameAt));
        // Pixels are four bytes each in the order red, green, blue, alpha.
        Assert.Equal([255, 0, 0, 255], clip.Pixels(0)[..4]);
        Assert.Equal([0, 0, 255, 255], clip.Pixels(2)[^4..]);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a readable GIF")]
    [InlineData(new byte[0], "")]
    public void A_damaged_file_is_refused_with_its_name(byte[] bytes, string fragment)
    {
        var e = Assert.Throws<InvalidDataException>(() => VideoClip.Decode(new MemoryStream(bytes), "bad.gif"));
        Assert.Contains("Video 'bad.gif'", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Plays_onto_its_texture_and_a_target_raising_events_in_order()
    {
        var events = new List<string>();
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
        player.Url = _gif;
        player.TargetTexture = new RenderTexture(8, 8);
        // Reading the frame count inside the callback shows that the clip is already available
        // when the event is raised.
        player.PrepareCompleted = p => events.Add("prepared " + p.FrameCount);
        player.Started = _ => events.Add("started");
        player.FrameReady = (_, f) => events.Add("frame " + f);
        player.LoopPointReached = _ => events.Add("loop");
        player.Play();
        Assert.False(player.IsPrepared); // decoding is off the main thread
        FramesUntil(() => player.IsPrepared);
        Assert.Equal("prepared 3", events[0]);
        Assert.Equal(255, player.Texture!.Pixels[0]); // red
        // Eight frames are 0.8 s, enough to pass the clip's 0.6 s, so playback without looping has
        // to stop on its own.
        _test.Frames(8);

        Assert.Equal(["prepared 3", "started", "frame 0", "frame 1", "frame 2", "loop"], events);
        Assert.False(player.IsPlaying);
        Assert.Equal(255, player.Texture.Pixels[2]); // blue, the last frame, stays shown
        // The target has 8 × 8 × 4 = 256 bytes, so index 254 is the blue byte of its last pixel.
        // The 4×2 clip must therefore have been scaled over the whole target.
        Assert.Equal(255, player.TargetTexture.ColorBuffer.Pixels[(8 * 8 * 4) - 2]);
        Assert.Equal(0, player.TargetTexture.ColorBuffer.Pixels[0]);
    }

    [Fact]
    public void Loops_back_and_seeks()
    {
        var loops = 0;
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
        player.Url = _gif;
        player.IsLooping = true;
        player.LoopPointReached = _ => loops++;
        double? seekedTo = null;
        player.SeekCompleted = (_, t) => seekedTo = t;
        player.Play();
        FramesUntil(() => player.IsPrepared);
        // Twenty frames are 2 s, a little over three rounds of 0.6 s. Asking for only two loops
        // leaves room for the frame in which playback starts.
        _test.Frames(20);
        Assert.True(player.IsPlaying);
        Assert.True(loops >= 2, "loops " + loops);

        player.Pause();
        // No frame runs after the seek, so the event, the frame number and the texture must all be
        // up to date when Seek returns. 0.25 s falls into frame 1, which lasts from 0.2 to 0.3 s.
        player.Seek(0.25);
        Assert.Equal(0.25, seekedTo);
        Assert.Equal(1, player.Frame);
        Assert.Equal(255, player.Texture!.Pixels[1]); // green
        Assert.Throws<ArgumentOutOfRangeException>(() => player.PlaybackSpeed = -1);
    }

    [Fact]
    public void A_missing_file_raises_the_error_event()
    {
        string? error = null;
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
        player.Url = Path.Combine(_test.Root, "missing.gif");
        player.ErrorReceived = (_, m) => error = m;
        player.Play();
        // Play() itself does not throw for a missing file. The error arrives through the callback
        // while frames are stepped.
        FramesUntil(() => error is not null);

        Assert.Contains("missing.gif': file not found", error);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
    }

    /// <summary>Decoding finishes on the content worker, in real time rather than in frames.</summary>
    private void FramesUntil(Func<bool> done, [CallerArgumentExpression(nameof(done))] string what = "") =>
        Wait.Until(done, () => _test.Frames(1), what, pauseMilliseconds: 5);
}
