/*
 * Writes small game folders and runs them headless in the real process, then reads the results
 * from standard output, standard error and the exit code. Write puts files under the game folder
 * and RunGame starts it, so a test may change a file and run again. The runs of one test share a
 * writable folder. The scripts print their own observations, which makes the tests depend on exact
 * text, tabs and frame numbers.
 */
using System.Globalization;

namespace Tessera.EndToEnd.Tests;

/// <summary>What a game author meets first in a game folder: the window's settings, routines, the console.</summary>
public sealed class GameAuthorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-author-" + Guid.NewGuid().ToString("N"));

    public GameAuthorTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Nothing creates this folder up front; the first Write does.
    /// </summary>
    private string Game => Path.Combine(_dir, "game");

    /// <summary>
    /// Missing parent folders are created and an existing file is replaced, which lets a loop swap
    /// one bad window file for the next.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private TesseraProcess.Result RunGame(int frames, params string[] more) =>
        TesseraProcess.Run([Game, "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--persistent", Path.Combine(_dir, "p"), .. more]);

    private const string Quiet = "LuaEntry = { OnLuaGlobalCall = function() end }\n";

    [Fact]
    public void The_window_takes_its_settings_from_the_game_files_and_from_scripts()
    {
        Write("Data/window", "# the game's window\nTitle: Brick Rush\nWidth: 600\nHeight: 1000\nResizable: false\nVSync: true\nFrameRate: 60\n");
        // show() runs before and after the script changes the settings, so both the file's values
        // and the script's show up in the output. FrameRate is not touched and stays 60.
        Write("lua/main.lua", Quiet + """
            local S, A = KorvaEngine.Screen, KorvaEngine.Application
            local function show() print(S.Title, S.Width, S.Height, S.Resizable, S.FullScreen, S.VSync, A.TargetFrameRate) end
            show()
            S.Title = "Paused"; S.SetResolution(1280, 600, true); S.Resizable = true; S.VSync = false
            show()
            print(pcall(S.SetResolution, 0, 10))
            """);

        var result = RunGame(2);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        var lines = result.Stdout.Split('\n');
        Assert.Equal("Brick Rush\t600\t1000\tfalse\tfalse\ttrue\t60", lines[0]);
        Assert.Equal("Paused\t1280\t600\ttrue\ttrue\tfalse\t60", lines[1]);
        // pcall turns the error for width 0 into false and a message, so the script goes on and
        // the run still exits with 0.
        Assert.StartsWith("false\t", lines[2], StringComparison.Ordinal);
        Assert.Contains("at least 1 × 1 pixels", lines[2]);
    }

    [Fact]
    public void Without_window_settings_the_defaults_hold_and_a_bad_file_stops_the_start()
    {
        Write("lua/main.lua", Quiet + "local S = KorvaEngine.Screen print(S.Title, S.Width, S.Height, S.Resizable, KorvaEngine.Application.TargetFrameRate)");
        var plain = RunGame(2);
        Assert.True(plain.ExitCode == 0, plain.Stdout + plain.Stderr);
        Assert.Equal("Tessera\t1280\t720\ttrue\t30\n", plain.Stdout);

        foreach (var (text, message) in new[]
        {
            ("Width: wide\n", "Data/window:1: Width must be a whole number from 1 to 16384, got 'wide'"),
            ("Title: x\nFullscreen: true\n", "Data/window:2: unknown key 'Fullscreen'"),
            ("VSync: yes\n", "Data/window:1: VSync must be true or false, got 'yes'"),
        })
        {
            Write("Data/window", text);
            var bad = RunGame(2);
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains(message, bad.Stderr);
            // main.lua is still the printing script from above, so empty output shows that it did
            // not run.
            Assert.Equal("", bad.Stdout);
        }
    }

    [Fact]
    public void A_plain_function_runs_as_a_routine_and_the_old_step_form_still_works()
    {
        // Each mark records the frame it was reached in. The first routine starts at frame 1,
        // waits 3 frames to 4, then 15 more to 19, and its last condition holds at 40. "never"
        // must not appear, because that routine is stopped before its wait is over. The list is
        // printed from the callback with code 4, so the run has to end normally.
        Write("lua/main.lua", Quiet + """
            local R, T = Tessera.LuaRoutine, KorvaEngine.Time
            local seen = {}
            local function mark(what) seen[#seen + 1] = what .. "@" .. T.FrameCount end
            local flag = false
            R.Start(function()
              mark("start")
              R.WaitFrames(3)
              mark("frames")
              R.Wait(0.5)
              mark("seconds")
              flag = true
              R.WaitUntil(function() return T.FrameCount >= 40 end)
              mark("until")
            end)
            local stopped = R.Start(function() R.WaitFrames(2) mark("never") end)
            R.Stop(stopped)
            R.Start(function() R.WaitFrames(1) error("routine fault") end)
            local host = KorvaEngine.SceneObject.New("Owner"):AddComponent(typeof(Tessera.LuaBehaviour))
            R.Start(host, coroutine.wrap(function() mark("old") coroutine.yield(R.Wait(0.1)) mark("old-after") return false end))
            print(pcall(R.Wait, 1))
            LuaEntry.OnLuaGlobalCall = function(code) if code == 4 then print(table.concat(seen, " ")) end end
            """);

        // 60 frames go well past the condition at frame 40.
        var result = RunGame(60);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("false\tTessera.LuaRoutine.Wait waits only inside a routine", result.Stdout);
        // 30 frames a second headless: half a second is 15 frames.
        Assert.Contains("start@1 old@1 frames@4 old-after@5 seconds@19 until@40\n", result.Stdout);
        Assert.Contains("main.lua:18: routine fault", result.Stderr);
    }

    [Fact]
    public void A_game_folder_run_prints_only_the_game_on_standard_output()
    {
        Write("lua/main.lua", Quiet + "print('score 10')");

        var quiet = RunGame(3);
        Assert.True(quiet.ExitCode == 0, quiet.Stdout + quiet.Stderr);
        Assert.Equal("score 10\n", quiet.Stdout);
        // Even messages of the engine itself would fail this, since standard error must be empty
        // without --verbose.
        Assert.Equal("", quiet.Stderr);

        var verbose = RunGame(3, "--verbose");
        // The extra messages go to standard error only, so a program reading the game's output
        // sees the same text in both modes.
        Assert.Equal("score 10\n", verbose.Stdout);
        Assert.Contains("INFO Tessera starting: backend headless", verbose.Stderr);
        Assert.Contains("INFO AppConfig: packaged configuration missing", verbose.Stderr);

        // The log file still has everything.
        var log = Directory.GetFiles(Path.Combine(_dir, "p", "logs")).Select(File.ReadAllText).ToList();
        // Both runs log under the same writable folder, so this covers the quiet run as well,
        // whose start message was not shown on standard error.
        Assert.All(log, text => Assert.Contains("Tessera starting", text));
    }

    [Fact]
    public void A_headless_run_whose_frames_end_before_the_game_started_says_where_it_was()
    {
        // Two frames are too few for the demo to reach main.lua. Ending early still counts as
        // success, so the message on standard error is what tells the author about it.
        var result = TesseraProcess.Run(["--demo", "--demo-port", "0", "--headless", "--frames", "2", "--persistent", Path.Combine(_dir, "demo")]);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("tessera: the run ended after 2 frames, before main.lua had run; it was still at: ", result.Stderr);

        Write("lua/main.lua", Quiet + "print('ran')");
        var ran = RunGame(2);
        // The same two frames are enough for a plain game folder, and the notice must then be
        // absent.
        Assert.DoesNotContain("before main.lua had run", ran.Stderr);
    }
}
