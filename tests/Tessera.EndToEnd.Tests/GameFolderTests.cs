/*
 * Runs the tessera process on game folders written for the test, then judges it by exit code,
 * standard output, standard error and the files it leaves. A test writes Lua through Script,
 * starts the process through RunGame or TesseraProcess, and reads what the scripts printed, so
 * much of the test logic sits in the Lua text. The scripts hook LuaEntry.OnLuaGlobalCall, where
 * code 1 arrives once a frame and code 4 at quit. The game and persistent folders are siblings
 * under one temporary folder. Scripts must be on disk before the start, except under --watch,
 * where the later edit is what is tested.
 */
namespace Tessera.EndToEnd.Tests;

/// <summary><c>tessera DIR</c>: a game folder run from its sources, and what start-up does when it fails.</summary>
public sealed class GameFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the GUID gives
    /// every case a folder of its own and parallel runs cannot meet in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-e2e-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creates the parent alone; the game folder appears with the first Script call, or by hand in
    /// a test that wants it without a main.lua.
    /// </summary>
    public GameFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Game => Path.Combine(_dir, "game");

    private string Persistent => Path.Combine(_dir, "persistent");

    /// <summary>
    /// Overwrites a script of the same name, which is how the watch test makes its edits. The name
    /// may hold subfolders, since the parent of the full path is created first.
    /// </summary>
    private void Script(string name, string text)
    {
        var path = Path.Combine(Game, "lua", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Passes the persistent folder explicitly, so the run writes under the test's own folder and
    /// not the user's home. Extra arguments go last, and the frame count is formatted without
    /// regard to the machine's culture.
    /// </summary>
    private TesseraProcess.Result RunGame(int frames = 3, params string[] more) =>
        TesseraProcess.Run([Game, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--persistent", Persistent, .. more]);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_folder_runs_its_scripts_and_data_in_place_and_leaves_the_folder_untouched(bool runWord)
    {
        // The one printed line proves three things at once: require finds a sibling script, the
        // version comes from Data/version, and a setting comes from Data/app_config. The "?" is
        // the fallback, so it would show up in the output if the setting were not read.
        Script("main.lua", """
            local helper = require("helper")
            LuaEntry = {}
            function LuaEntry.OnLuaGlobalCall(code)
              if code == 4 then print("quit") end
            end
            print(helper.greet() .. " " .. AppConfig.Version .. " " .. AppConfig.Instance:Value("Greeting", "?"))
            """);
        Script("helper.lua", "return { greet = function() return 'hello' end }");
        Directory.CreateDirectory(Path.Combine(Game, "Data"));
        // The two versions differ so that the expected 2.3.4 can only come from the Version line,
        // not from BaseVersion.
        File.WriteAllText(Path.Combine(Game, "Data", "version"), "BaseVersion: 1.0.0\nVersion: 2.3.4\n");
        File.WriteAllText(Path.Combine(Game, "Data", "app_config"), "Greeting: from-data\n");
        // Sorted, because the order of directory enumeration is not guaranteed and the two
        // listings are compared element by element. The listing holds paths, so it catches added
        // or removed entries.
        var before = Directory.GetFileSystemEntries(Game, "*", SearchOption.AllDirectories).Order().ToArray();

        // Spelled out instead of calling RunGame because the optional word "run" has to come
        // before the folder; both forms must give the same result.
        var result = TesseraProcess.Run([.. runWord ? new[] { "run" } : [], Game, "--headless", "--frames", "3", "--persistent", Persistent]);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("hello 2.3.4 from-data\n", result.Stdout);
        Assert.Contains("quit\n", result.Stdout);
        Assert.Equal(before, Directory.GetFileSystemEntries(Game, "*", SearchOption.AllDirectories).Order().ToArray());
        Assert.False(Directory.Exists(Path.Combine(Persistent, "unpack", "lua")), "nothing is copied into the writable folder");

        // A script deleted from the folder is gone on the next run: there is no stale copy to load.
        File.Delete(Path.Combine(Game, "lua", "helper.lua"));
        var second = RunGame();
        Assert.Equal(1, second.ExitCode);
        Assert.Contains("module 'helper' not found", second.Stderr);
    }

    /// <summary>
    /// The folder shares its name with the program, so an argument parser could take it for the
    /// program's own name. The relative case passes the bare word "tessera", which resolves against
    /// the working directory; the other passes the full path.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_folder_named_like_the_program_is_still_the_game_folder(bool relative)
    {
        var game = Path.Combine(_dir, "tessera");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), "print('ran ' .. AppConfig.Version)");

        var result = TesseraProcess.Run([relative ? "tessera" : game, "--headless", "--frames", "2", "--persistent", Persistent], workingDirectory: _dir);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("ran ", result.Stdout);
    }

    [Fact]
    public void Each_game_folder_gets_a_writable_folder_of_its_own_with_a_log_file_per_run()
    {
        Script("main.lua", "print('a line from print')");
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(Path.Combine(home, ".local", "share"));
        var logs = new List<string>();
        // Twelve runs are two more than the ten logs expected below, so the oldest must have been
        // removed by the later runs.
        for (var run = 0; run < 12; run++)
        {
            var result = TesseraProcessWithHome(home);
            Assert.True(result.ExitCode == 0, result.Stderr);
        }

        var games = Directory.GetDirectories(Path.Combine(home, ".local", "share", "Tessera", "games"));
        // All the runs used one game folder, so exactly one writable folder may exist. A name that
        // changed from run to run would leave several here.
        var own = Assert.Single(games);
        Assert.StartsWith("game-", Path.GetFileName(own));
        logs.AddRange(Directory.GetFiles(Path.Combine(own, "logs")));
        Assert.Equal(10, logs.Count); // the last few runs are kept
        var newest = logs.OrderByDescending(File.GetLastWriteTimeUtc).First();
        var lines = File.ReadAllLines(newest);
        // print reaches the log at information level, and standard output without a level.
        Assert.Contains(lines, l => l.StartsWith("INFO ", StringComparison.Ordinal) && l.EndsWith(" a line from print", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts the game without --persistent, so the program has to choose its writable folder from
    /// the environment. The variables are changed in the test process itself because the child
    /// inherits them.
    /// </summary>
    private TesseraProcess.Result TesseraProcessWithHome(string home)
    {
        var previous = Environment.GetEnvironmentVariable("HOME");
        var previousXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("HOME", home);
        // Null removes the variable. Left set, XDG_DATA_HOME would take precedence over HOME and
        // the data would land outside the test's folder.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
        try
        {
            var result = TesseraProcess.Run([Game, "--headless", "--frames", "2"]);
            Assert.Contains("a line from print\n", result.Stdout);
            Assert.DoesNotContain("INFO a line from print", result.Stdout);
            return result;
        }
        finally
        {
            // Environment variables belong to the whole process, so they are put back even when an
            // assertion above throws; otherwise later tests would inherit a deleted home.
            Environment.SetEnvironmentVariable("HOME", previous);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previousXdg);
        }
    }

    [Theory]
    [InlineData("print('before')\nerror('boom')\n", "main.lua failed: main.lua:2: boom", "main.lua:2: in main chunk")]
    [InlineData("print('never'\n", "main.lua failed: main.lua:2: ')' expected (to close '(' at line 1) near <eof>", "")]
    [InlineData(null, "main.lua failed: cannot open main.lua", "")]
    [InlineData("local t = nil\nlocal function f() return t.x end\nf()\n", "main.lua failed: main.lua:2: attempt to index a nil value (upvalue 't')", "main.lua:3: in main chunk")]
    public void A_failing_start_script_is_reported_with_its_traceback_and_exits_1(string? main, string message, string traceLine)
    {
        if (main is null)
        {
            // The lua folder exists but is empty, so the failure comes from the missing main.lua
            // and not from a missing folder.
            Directory.CreateDirectory(Path.Combine(Game, "lua"));
        }
        else
        {
            Script("main.lua", main);
        }

        var result = RunGame();

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("tessera: " + message, result.Stderr);
        Assert.Contains(traceLine, result.Stderr);
        Assert.DoesNotContain("   at Tessera.", result.Stderr); // a script error shows Lua frames, not the shell's
        Assert.DoesNotContain("Lua function not found", result.Stderr); // the quit code reaches no half-run script
        Assert.Contains("tessera: the log is " + Path.Combine(Persistent, "logs", "tessera-"), result.Stderr);
    }

    [Fact]
    public void Errors_raised_every_frame_are_logged_once_and_then_counted()
    {
        // Defining the function succeeds, so start-up passes; the error comes later, from each
        // frame's call with code 1. That is why the run still exits with 0.
        Script("main.lua", """
            LuaEntry = {}
            function LuaEntry.OnLuaGlobalCall(code)
              if code == 1 then error("every frame") end
            end
            """);
        var log = Path.Combine(_dir, "run.log");
        var result = RunGame(300, "--log", log);

        Assert.True(result.ExitCode == 0, result.Stderr);
        var lines = File.ReadAllLines(log);
        // Counts full reports only: the "repeated" lines quote the same message and would
        // otherwise be counted too.
        var first = lines.Count(l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("main.lua:3: every frame", StringComparison.Ordinal) && !l.Contains("repeated", StringComparison.Ordinal));
        Assert.Equal(1, first);
        // Takes the number right after " repeated ". There may be several such lines, each with a
        // part of the count, so they are summed: 300 frames give 1 full report and 299 repeats.
        var counts = lines.Where(l => l.Contains(" repeated ", StringComparison.Ordinal) && l.Contains("every frame", StringComparison.Ordinal))
            .Select(l => int.Parse(l.Split(" repeated ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(counts);
        Assert.Equal(299, counts.Sum()); // nothing is lost: every repeat is counted
    }

    [Fact]
    public void Watch_reboots_the_lua_host_when_a_script_changes()
    {
        Script("main.lua", "print('version one')");
        // No --frames here: the process runs until the signal in the finally block ends it.
        using var process = TesseraProcess.Start([Game, "--headless", "--watch", "--verbose", "--persistent", Persistent]);
        // The output handlers run on other threads while WaitFor reads, so the lines go into
        // concurrent queues. At the end of a stream Data is null, which is stored as an empty
        // line.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
        process.ErrorDataReceived += (_, e) => errors.Enqueue(e.Data ?? "");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The first version must have printed before the file is edited. An earlier edit could
            // be read by the first boot, and then no reboot would happen.
            WaitFor(() => output.Contains("version one"));
            Script("main.lua", "print('version two')");
            WaitFor(() => output.Contains("version two"));
            Assert.Contains(errors, l => l.Contains("GameManager rebooting...", StringComparison.Ordinal));

            // A broken edit is reported and the process stays; the next good edit starts the game again.
            Script("main.lua", "error('half written')");
            WaitFor(() => errors.Any(l => l.Contains("main.lua failed: main.lua:1: half written", StringComparison.Ordinal)));
            Script("main.lua", "print('version three')");
            WaitFor(() => output.Contains("version three"));
        }
        finally
        {
            // In the finally block because disposing a Process does not stop it; a failed wait
            // would otherwise leave tessera running on a folder that Dispose deletes. Signal 15 is
            // SIGTERM.
            TesseraProcess.Signal(process, 15);
            Assert.True(process.WaitForExit(30_000), "tessera did not quit on SIGTERM");
        }

        // By Unix convention a process ended by a signal reports 128 plus its number: 128 + 15 =
        // 143.
        Assert.Equal(143, process.ExitCode);
    }

    [Fact]
    public void A_reboot_leaves_nothing_of_the_old_game_running()
    {
        // The first VM leaves a timer, a routine, a tween, an ad listener, a pooled object, music and a slow
        // time scale behind; the second one must see none of them and hear nothing from them.
        Directory.CreateDirectory(Path.Combine(Game, "ResAB", "Sound"));
        // 8000 samples at 8000 Hz make one second of silence, played looping so that it is still
        // playing at the reboot.
        File.WriteAllBytes(Path.Combine(Game, "ResAB", "Sound", "bgm.wav"), Tessera.Platform.Content.AudioDecoder.EncodeWav(new short[8000], 1, 8000));
        // Lies outside the game folder and outlives the reboot, so the script can tell its first
        // boot from its second.
        var flag = Path.Combine(_dir, "booted");
        // The first boot finds no flag file, creates it, leaves its callbacks behind and reboots
        // on its third frame. The second finds the file, prints the state it sees and counts 100
        // frames. In this $$ string single braces are Lua tables and only the doubled ones are
        // filled in from C#.
        Script("main.lua", $$"""
            local KE = KorvaEngine
            local flag = "{{flag.Replace("\\", "/")}}"
            local second = io.open(flag) ~= nil
            local ad = Pallas.AdClientBase_Pallas_AdClientPangle.Instance
            local pools = LuaHelper.GetObjectPoolManager()
            local frames = 0
            LuaEntry = {}
            if not second then
              io.open(flag, "w"):close()
              LuaHelper.GetTimerManager():AddTimerEvent(TimerInfo.New("old", function() print("old timer") end))
              local holder = LuaHelper.GetTimerManager()
              Tessera.LuaRoutine.Start(holder, function() print("old routine") return nil end)
              Tweening.Tween.MoveLocalX(KE.SceneObject.New("Mover").Transform, 5, 2):OnComplete(function() print("old tween") end)
              ad.LuaOnRewardAdVideoLoaded = function() print("old ad") end
              pools:CreatePool("shots", 2, true, KE.SceneObject.New("Shot"))
              LuaHelper.GetSoundManager():PlayBacksound("Sound/bgm.wav", true)
              KE.Time.TimeScale = 0.5
              function LuaEntry.OnLuaGlobalCall(code)
                if code ~= 1 then return end
                frames = frames + 1
                if frames == 3 then LuaHelper.GetGameManager():Reboot() end
              end
            else
              print(string.format("second: scale %.1f, ad %s, pool %s", KE.Time.TimeScale, tostring(ad.LuaOnRewardAdVideoLoaded), tostring(pools:HasPool("shots"))))
              function LuaEntry.OnLuaGlobalCall(code)
                if code ~= 1 then return end
                frames = frames + 1
                if frames == 100 then print("second: done") end
              end
            end
            """);
        // 300 frames cover the 3 before the reboot and the 100 after it, with room for a leftover
        // callback to fire and be seen.
        var result = RunGame(300);

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains("second: scale 1.0, ad nil, pool false", result.Stdout);
        Assert.Contains("second: done", result.Stdout);
        // The first boot may rightly print its "old" lines before the reboot, so the search starts
        // at the second boot's report. The check above ensures that text is present, so IndexOf is
        // not -1.
        var afterReboot = result.Stdout[result.Stdout.IndexOf("second: scale", StringComparison.Ordinal)..];
        Assert.DoesNotContain("old ", afterReboot);
        Assert.DoesNotContain("ERROR", result.Stderr);
    }

    [Fact]
    public void After_each_reboot_nothing_of_the_previous_run_is_still_referenced()
    {
        // Every run borrows a render texture and builds buttons with listeners, a script routine, a tween and a
        // banner on screen, then reboots; the fourth quits. The shell reports, for each reboot, what of the run
        // before it is still alive; a texture still lent or a banner kept from an earlier run shows in the next.
        var starts = Path.Combine(_dir, "starts");
        // Each start appends one "x" to the file and takes its length as the run number, so the
        // count survives the loss of the Lua state. Runs 1 to 3 reboot once their banner has
        // shown; run 4 waits for its banner and at least ten frames, then exits with 0. Every
        // button's listener captures run and i, which ties it to the VM that made it.
        Script("main.lua", $$"""
            local KE = KorvaEngine
            local V2, Controls = KE.Vector2, KE.UI.DefaultControls
            local path = "{{starts.Replace("\\", "/")}}"
            local f = io.open(path, "a") f:write("x") f:close()
            f = io.open(path) local run = #f:read("a") f:close()
            print("run " .. run .. ": " .. KE.RenderTexture.TemporaryInUse .. " temporary textures")
            KE.RenderTexture.GetTemporary(64, 64, 16) -- never given back, as a script's restart would leave it
            local canvas = Controls.CreateCanvas("Canvas", V2.New(1280, 720))
            Controls.EnsureEventSystem()
            for i = 1, 50 do
              Controls.CreateButton("B" .. i, canvas.Transform, "B" .. i, V2.New(60, 20), V2.New(0, i)).OnClick:AddListener(function() print(run, i) end)
            end
            Tessera.LuaRoutine.Start(function() while true do coroutine.yield(Tessera.LuaRoutine.WaitFrames(1)) end end)
            Tweening.Tween.MoveLocalX(KE.SceneObject.New("Mover").Transform, 5, 60)
            local ad, shown, frames = Pallas.AdClientBase_Pallas_AdClientPangle.Instance, false, 0
            ad.LuaOnBannerAdLoaded = function(code, logic) ad:ShowBannerAd(code, logic) end
            ad.LuaOnBannerAdShow = function()
              shown = true
              local banner = KE.SceneObject.Find("AdBanner banner").Transform:Find("Banner")
              print("run " .. run .. ": banner at " .. banner.AnchoredPosition.y)
            end
            ad:Init("app", "Game", function() ad:LoadBannerAd("banner", "home", 640, 100) end)
            LuaEntry = { OnLuaGlobalCall = function(code)
              if code ~= 1 then return end
              frames = frames + 1
              if run < 4 and shown then shown = false print("run " .. run .. ": rebooting") LuaHelper.GetGameManager():Reboot() end
              if run == 4 and shown and frames >= 10 then os.exit(0) end
            end }
            """);
        // No frame limit is given: the run ends by the script's own os.exit, because the banner
        // arrives through callbacks and not on a fixed frame.
        var result = TesseraProcess.Run([Game, "--headless", "--verbose", "--persistent", Persistent]);

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains("run 3: rebooting", result.Stdout);
        // Each of the four runs prints the count before borrowing its own texture, so anything
        // above 0 was lent to an earlier run.
        Assert.Equal(4, result.Stdout.Split('\n').Count(l => l.EndsWith(": 0 temporary textures", StringComparison.Ordinal)));
        // Each run's banner sits at the bottom: none of an earlier run is stacked below it.
        Assert.Equal(4, result.Stdout.Split('\n').Count(l => l.EndsWith(": banner at 0.0", StringComparison.Ordinal)));
        var reports = result.Stderr.Split('\n').Where(l => l.Contains("Restart: ", StringComparison.Ordinal)).ToList();
        // Four runs have three reboots between them, and each must report its predecessor
        // collected.
        Assert.Equal(3, reports.Count);
        Assert.All(reports, r => Assert.Matches(@"the previous run's \d+ objects, components and Lua VM are collected", r));
    }

    /// <summary>
    /// At scale 0 scaled time stands still, so an effect timed by it would never go; at 0.5 it
    /// would last twice as long. All three rows expect the same unscaled duration.
    /// </summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(0.5)]
    [InlineData(0.0)]
    public void A_sound_effect_lives_until_its_clip_ends_at_any_time_scale(double timeScale)
    {
        // Half a second of silence; frames are 1/30 s of unscaled time, so the effect should go after 15 of them.
        Directory.CreateDirectory(Path.Combine(Game, "ResAB", "Sound"));
        // 4000 samples at 8000 Hz are the half second.
        File.WriteAllBytes(Path.Combine(Game, "ResAB", "Sound", "fx.wav"), Tessera.Platform.Content.AudioDecoder.EncodeWav(new short[4000], 1, 8000));
        // The first frame sets the scale, plays the clip and notes the time. Later frames poll
        // until the source has been destroyed, then clear started so that the line is printed
        // once, as Single below requires.
        Script("main.lua", $$"""
            local KE = KorvaEngine
            local sm = LuaHelper.GetSoundManager()
            local source, started
            LuaEntry = {}
            function LuaEntry.OnLuaGlobalCall(code)
              if code ~= 1 then return end
              if not source then
                KE.Time.TimeScale = {{timeScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}}
                source = sm:Play(sm:LoadAudioClip("Sound/fx.wav"), KE.Vector3.zero)
                started = KE.Time.UnscaledTime
              elseif IsNull(source) and started then
                print(string.format("gone after %.3f", KE.Time.UnscaledTime - started))
                started = nil
              end
            end
            """);
        // 40 frames are about 1.33 s of unscaled time, well past the clip's 0.5 s.
        var result = RunGame(40);

        Assert.True(result.ExitCode == 0, result.Stderr);
        var line = result.Stdout.Split('\n').Single(l => l.StartsWith("gone after ", StringComparison.Ordinal));
        var seconds = double.Parse(line["gone after ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The lower bound forbids cutting the clip short; the upper allows two and a half frames
        // of delay, about 0.583 s, since the script notices the end only on a frame.
        Assert.InRange(seconds, 0.5, 0.5 + 2.5 / 30);
    }

    /// <summary>
    /// Polls every 50 ms and fails the test after a minute. The condition is checked before the
    /// deadline, so one that already holds returns at once.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            Thread.Sleep(50);
        }
    }
}
