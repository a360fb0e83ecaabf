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

    private (int Code, string Error) Run(string? display, params string[] args)
    {
        var start = ShellProcess.StartInfo();
        foreach (var arg in new[] { "--data", _dir, "--persistent", Path.Combine(_dir, "p") }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "tessera did not finish");
        return (process.ExitCode, error.Result);
    }

    [Fact]
    public void Screenshot_at_a_frame_writes_a_png_of_the_window()
    {
        var shot = Path.Combine(_dir, "out", "frame.png");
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

    [Fact]
    public void A_run_that_ends_before_the_screenshot_frame_fails_and_says_so()
    {
        var (code, error) = Run(Environment.GetEnvironmentVariable("DISPLAY"), Game(), "--screenshot", Path.Combine(_dir, "late.png"), "--at-frame", "10", "--frames", "3");
        Assert.Equal(1, code);
        Assert.Contains("before the screenshot frame 10", error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "late.png")));
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_with_a_clear_message()
    {
        var (code, error) = Run(null, "--frames", "1");
        Assert.Equal(1, code);
        Assert.Contains("DISPLAY is not set", error, StringComparison.Ordinal);
        Assert.Contains("--headless", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sound_device_opens_or_falls_back_to_silence_with_exactly_one_warning()
    {
        var warnings = new List<string>();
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
            var clip = new AudioClip("beep", new short[4410], 1, 44100);
            var voice = audio.Play(clip.GetHandle(audio), 1, 1, loop: false);
            Assert.True(audio.IsPlaying(voice));
            Wait.Until(() => !audio.IsPlaying(voice), () => audio.Update(0.02), "the 0.1 s sound to end", pauseMilliseconds: 20);

            Assert.False(audio.IsPlaying(voice), "a 0.1 s sound ends");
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
