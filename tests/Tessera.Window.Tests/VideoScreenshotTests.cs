using Tessera.Testing;

namespace Tessera.Window.Tests;

/// <summary>A GIF played by the video player onto a raw image, as the tessera window draws it.</summary>
[Trait("Category", "Window")]
public sealed class VideoScreenshotTests : WindowTest, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-videoshot-" + Guid.NewGuid().ToString("N"));

    public VideoScreenshotTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task The_second_frame_of_the_gif_fills_the_raw_image()
    {
        // Frame 0 all red for 0.1 s, then frame 1 (left half blue, right half white) for a minute, not looping.
        // The clip decodes on another thread, so the script says when frame 1 is up and the shot is the next frame.
        const int W = 32, H = 16;
        var second = new byte[W * H * 4];
        for (var i = 0; i < W * H; i++)
        {
            var left = i % W < W / 2;
            (second[i * 4], second[(i * 4) + 1], second[(i * 4) + 2], second[(i * 4) + 3]) = left ? ((byte)0, (byte)0, (byte)255, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255);
        }

        var gif = Path.Combine(_dir, "clip.gif");
        File.WriteAllBytes(gif, GifFixture.Write(W, H, [GifFixture.Solid(W, H, 255, 0, 0), second], [10, 6000], loop: false));
        ScriptShot.Prepare(_dir, """
            local KE = KorvaEngine
            local canvas = KE.UI.DefaultControls.CreateCanvas("VideoCanvas", KE.Vector2.New(1280, 720))
            local screen = KE.SceneObject.New("Screen", typeof(KE.RectTransform))
            screen.Transform:SetParent(canvas.Transform, false)
            screen.Transform.SizeDelta = KE.Vector2.New(640, 320)
            local raw = screen:AddComponent(typeof(KE.UI.RawImage))
            local player = screen:AddComponent(typeof(KE.Video.VideoPlayer))
            player.Url = "CLIP"
            player.PrepareCompleted = function(p) raw.Texture = p.Texture end
            player.FrameReady = function(_, frame) if frame == 1 then print("clip: frame 1") end end
            player:Play()
            LuaEntry = { OnLuaGlobalCall = function() end }
            """.Replace("CLIP", gif, StringComparison.Ordinal));
        var shot = Path.Combine(_dir, "shot.png");
        var run = await ScriptShot.WhenAsync(shot, "clip: frame 1", ScriptShot.Prepared(_dir));
        Assert.True(run.ExitCode == 143, "exit " + run.ExitCode + ": " + run.Stderr);
        var pixels = PngReader.ReadRgba(shot, out var width, out var height);
        // The 640 × 320 image in the middle of the 1280 × 720 canvas, sampled clear of the blurred middle line.
        var (cx, cy) = (width / 2, height / 2);
        var quarter = width * 160 / 1280;
        Assert.True(ScriptShot.Near(pixels, width, cx - quarter, cy, [0, 0, 255]), ScriptShot.Describe(pixels, width, cx - quarter, cy));
        Assert.True(ScriptShot.Near(pixels, width, cx + quarter, cy, [255, 255, 255]), ScriptShot.Describe(pixels, width, cx + quarter, cy));
        Assert.True(ScriptShot.Near(pixels, width, cx, height * 60 / 720, [0, 0, 0]), ScriptShot.Describe(pixels, width, cx, height * 60 / 720));
    }
}
