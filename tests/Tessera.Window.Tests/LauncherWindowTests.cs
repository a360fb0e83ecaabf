/*
 * Tests the tessera executable through its exit code, error output, log and screenshots, and the
 * sound backend directly in the test process. Most tests call Run, which starts tessera with a
 * data and a persistent folder below the test's own directory and returns once it has exited. The
 * screenshot triggered by a log line goes through ScriptShot instead, as that game sets no frame
 * limit of its own. The sound test starts no process: it builds a RaylibBackend and watches the
 * log for warnings.
 */
using System.Diagnostics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Raylib;
using Tessera.Testing;
using Tessera.Testing.Shell;

namespace Tessera.Window.Tests;

/// <summary>The tessera executable with its window: screenshots, the missing display, and the sound device.</summary>
[Trait("Category", "Window")]
public sealed class LauncherWindowTests : WindowTest, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-launch-" + Guid.NewGuid().ToString("N"));

    public LauncherWindowTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A game folder whose start succeeds, so that only the screenshot decides the exit code.</summary>
    private string Game()
    {
        var game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), "LuaEntry = { OnLuaGlobalCall = function() end }");
        return game;
    }

    /// <summary>
    /// The display argument is only a switch: null strips the display variables from the child, and
    /// any other value leaves the inherited environment as it is, without being passed on. On a
    /// machine with no DISPLAY the callers therefore pass null themselves.
    /// </summary>
    private (int Code, string Error) Run(string? display, params string[] args)
    {
        var start = ShellProcess.StartInfo();
        foreach (var arg in new[] { "--data", _dir, "--persistent", Path.Combine(_dir, "p") }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        if (display is null)
        {
            // Both variables must go, or a Wayland session could still offer a display.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start)!;
        // Both streams are read during the wait so that a full pipe cannot stall the child; after
        // its exit error.Result completes with the remaining text.
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "tessera did not finish");
        return (process.ExitCode, error.Result);
    }

    [Fact]
    public void Screenshot_at_a_frame_writes_a_png_of_the_window()
    {
        // The test does not create the "out" folder, so the run must make it to write the file.
        var shot = Path.Combine(_dir, "out", "frame.png");
        // The limit of 4 frames lets the run go past frame 3, where the screenshot is due, and
        // then end by itself with code 0.
        var (code, error) = Run(Environment.GetEnvironmentVariable("DISPLAY"), Game(), "--screenshot", shot, "--at-frame", "3", "--frames", "4");
        Assert.True(code == 0, error);
        var pixels = PngReader.ReadRgba(shot, out var width, out var height);
        Assert.Equal((1280, 720), (width, height));
        Assert.Equal(width * height * 4, pixels.Length);
    }

    [Fact]
    public void An_uncapped_run_logs_its_frames_and_the_draw_calls_of_its_last_frame()
    {
        var log = Path.Combine(_dir, "run.log");
        var (code, error) = Run(Environment.GetEnvironmentVariable("DISPLAY"), Game(), "--setting", "UncappedFrameRate=true", "--frames", "30", "--log", log);
        Assert.True(code == 0, error);
        Assert.Matches(@"Uncapped run: 30 frames, \d+ draw calls in the last frame", File.ReadAllText(log));
    }

    [Theory]
    [InlineData("--at-frame", "10", "ended at frame 3, before the screenshot frame 10; no screenshot was written.")]
    [InlineData("--when", "never printed", "ended at frame 3 with no frame begun after a log line containing 'never printed'; no screenshot was written.")]
    public void A_run_that_ends_before_its_screenshot_fails_and_says_so(string trigger, string value, string message)
    {
        // Neither trigger can fire within 3 frames: frame 10 is never reached, and the empty game
        // prints nothing. Since the game itself starts well, the exit code 1 comes from the
        // missing screenshot.
        var (code, error) = Run(Environment.GetEnvironmentVariable("DISPLAY"), Game(), "--screenshot", Path.Combine(_dir, "late.png"), trigger, value, "--frames", "3");
        Assert.Equal(1, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "late.png")));
    }

    [Fact]
    public async Task A_screenshot_when_a_line_is_logged_shows_the_frame_after_it()
    {
        // Red until a quarter of a second of wall time has passed, then green in the same update that prints the
        // line: only a frame begun after the line can be green, and every one of them is.
        var game = Path.Combine(_dir, "turn");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        // The turned flag makes the change and the print happen once, and the colour is set before
        // the line is printed, so no frame begun after the line can still be red.
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), """
            local KE, C = KorvaEngine, KorvaEngine.UI.DefaultControls
            local canvas = C.CreateCanvas("Turn", KE.Vector2.New(1280, 720))
            local fill = C.CreateImage("Fill", canvas.Transform, KE.Vector2.New(0, 0), KE.Vector2.New(0, 0), KE.Color.New(1, 0, 0, 1))
            C.Stretch(fill.Transform)
            local turned = false
            LuaEntry = { OnLuaGlobalCall = function(code)
              if code == 1 and not turned and KE.Time.RealtimeSinceStartup > 0.25 then
                turned = true
                fill.Color = KE.Color.New(0, 1, 0, 1)
                print("turned green at frame " .. KE.Time.FrameCount)
              end
            end }
            """);
        var shot = Path.Combine(_dir, "turn.png");
        var run = await ScriptShot.WhenAsync(shot, "turned green", game, "--persistent", Path.Combine(_dir, "p"));
        // 143 is 128 + 15, an end by SIGTERM; the game never quits on its own.
        Assert.True(run.ExitCode == 143, "exit " + run.ExitCode + ": " + run.Stderr);
        Assert.Contains("turned green at frame ", run.Stdout, StringComparison.Ordinal);
        var pixels = PngReader.ReadRgba(shot, out var width, out var height);
        // The image is stretched over the whole canvas, so the middle pixel stands for the frame.
        Assert.True(ScriptShot.Near(pixels, width, width / 2, height / 2, [0, 255, 0]), ScriptShot.Describe(pixels, width, width / 2, height / 2));
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_with_a_clear_message()
    {
        // No game folder is passed: the run is expected to fail over the display.
        var (code, error) = Run(null, "--frames", "1");
        Assert.Equal(1, code);
        Assert.Contains("DISPLAY is not set", error, StringComparison.Ordinal);
        Assert.Contains("--headless", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sound_device_opens_or_falls_back_to_silence_with_exactly_one_warning()
    {
        var warnings = new List<string>();
        // Listening starts before the backend is built, because the warning may come while the
        // device is being opened. The backend is disposed at the end of the inner block, so
        // warnings from its shutdown are caught too, though after the checks.
        using (Log.Listen(e =>
        {
            if (e.Level == LogLevel.Warning)
            {
                warnings.Add(e.Text);
            }
        }))
        {
            using var backend = new RaylibBackend(320, 200, "audio test", audio: true);
            var audio = backend.Audio;
            // 4410 samples in one channel at 44100 Hz last 0.1 s.
            var clip = new AudioClip("beep", new short[4410], 1, 44100);
            var voice = audio.Play(clip.GetHandle(audio), 1, 1, loop: false);
            // Asserted before the first Update and with or without a device: a silent backend must
            // also report the voice as playing.
            Assert.True(audio.IsPlaying(voice));
            // The 0.02 s given to Update equals the 20 ms pause, so the backend's time roughly
            // follows the clock; the sound spans about five such steps.
            Wait.Until(() => !audio.IsPlaying(voice), () => audio.Update(0.02), "the 0.1 s sound to end", pauseMilliseconds: 20);

            Assert.False(audio.IsPlaying(voice), "a 0.1 s sound ends");
            // Either outcome passes, so the test does not depend on the machine having a sound
            // device. What is fixed is the link between IsReady and the log: no warning when
            // ready, and exactly this one when not.
            if (audio.IsReady)
            {
                Assert.Empty(warnings);
            }
            else
            {
                Assert.Equal(["No sound device could be opened: sound is silent for this run."], warnings);
            }
        }
    }
}
