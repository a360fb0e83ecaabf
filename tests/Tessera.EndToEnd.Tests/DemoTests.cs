using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;
using Tessera.Platform.UI;
using Tessera.Testing;

namespace Tessera.EndToEnd.Tests;

/// <summary>
/// The demo game played by simulated input: its scripts run in-process against a headless engine, so the
/// test can click, type and touch; a real <c>tessera</c> run of the folder then reads back what was saved.
/// </summary>
public sealed class DemoTests : IDisposable
{
    private readonly string _persistent = Path.Combine(Path.GetTempPath(), "tessera-demo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_persistent))
        {
            Directory.Delete(_persistent, recursive: true);
        }
    }

    [Fact]
    public void The_first_level_is_played_with_the_mouse_from_the_start_panel_and_a_second_run_reads_the_progress()
    {
        using (var game = new DemoGame(_persistent))
        {
            Assert.NotNull(SceneObject.Find("StartPanel"));
            game.Click(Ui(0, -30)); // Play
            Assert.Null(SceneObject.Find("StartPanel"));
            Assert.NotNull(SceneObject.Find("SelectPanel"));
            Assert.Equal("1 / 3", game.Text("PageNumber"));
            Assert.Null(SceneObject.Find("Level2")); // locked until the first is cleared

            game.Test.Backend.Input.PointerPosition = Ui(0, 0);
            game.Test.Frames(10);
            Assert.True(SceneObject.Find("Level1")!.Transform.LocalScale.X > 1.05f, "the level button grows under the pointer");
            game.Click(Ui(0, 0)); // the first page's level button
            Assert.NotNull(SceneObject.Find("Dialogue"));
            game.Click(Ui(0, 100)); // shows the whole line
            Assert.Contains("aim at the top wall", game.Text("Line"));
            game.Click(Ui(0, 100)); // closes the box
            Assert.Null(SceneObject.Find("Dialogue"));

            // Towards the top wall's inner face right above the middle wall (halfway there, below the buttons):
            // one bounce there lands on the gate.
            game.Click(game.Screen(new Vector3(-3, 1.125f, 0)));
            game.Test.Frames(150);

            Assert.Contains(game.Log.Entries, e => e.Text == "demo: level 1 cleared with 3 star(s) in 1 shot(s), 1 bounce(s)");
            Assert.Contains(game.Log.Entries, e => e.Text == "demo: ball hit Border"); // heard by the role model
            Assert.NotNull(SceneObject.Find("Result"));
            Assert.Equal("+30 金币 coins", game.Text("Reward"));
            Assert.Empty(game.Log.Errors);

            // Back in the level select the next level is open and the first shows its stars.
            game.Click(Ui(-120, -110));
            Assert.NotNull(SceneObject.Find("Level2"));
            var star = SceneObject.Find("Star3")!.GetComponent<Tessera.Platform.UI.Image>()!;
            Assert.NotNull(star.Sprite); // the star picture, asked for as a sprite
            Assert.Equal(Color.White, star.Color); // earned: not the dark outline
        }

        var second = TesseraProcess.Run([DemoFolder(), "--headless", "--frames", "5", "--persistent", _persistent]);
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        Assert.Contains("demo: content 1.0.0, 1 level(s) cleared, 30 coins\n", second.Stdout);
    }

    [Fact]
    public void Keys_turn_the_aim_and_a_finger_aims_and_shoots_when_it_lifts()
    {
        using var game = new DemoGame(_persistent);
        game.Press(Key.Enter); // start panel: to the level select
        game.Press(Key.Right);
        game.Test.Frames(20);
        Assert.Equal("2 / 3", game.Text("PageNumber"));
        game.Press(Key.Left);
        game.Test.Frames(20);
        Assert.Equal("1 / 3", game.Text("PageNumber"));
        game.Press(Key.Enter); // opens the page's level
        game.Press(Key.Space);
        game.Press(Key.Space);
        Assert.Null(SceneObject.Find("Dialogue"));

        var line = SceneObject.Find("AimLine")!.GetComponent<LineRenderer>()!;
        var before = line.GetPosition(1);
        game.Test.Backend.Input.SetKey(Key.Right, true);
        game.Test.Frames(10);
        game.Test.Backend.Input.SetKey(Key.Right, false);
        game.Test.Frames(1);
        Assert.NotEqual(before, line.GetPosition(1));

        var aim = game.Screen(new Vector3(0, 4.25f, 0));
        game.Test.Backend.Input.SetTouches(new TouchPoint(1, aim));
        game.Test.Frames(3);
        game.Test.Backend.Input.SetTouches();
        game.Test.Frames(150);

        Assert.Contains(game.Log.Entries, e => e.Text.StartsWith("demo: level 1 cleared with 3 star(s)", StringComparison.Ordinal));
        Assert.Empty(game.Log.Errors);
    }

    [Theory]
    [InlineData(2, -3.5f, -0.625f)] // under the hanging wall, off the floor
    [InlineData(3, 0.625f, -1.5f)] // past the long wall's end, off the right wall
    public void Every_level_can_be_won_with_one_bounce(int number, float aimX, float aimY)
    {
        using var game = new DemoGame(_persistent, unlockedThrough: number);
        game.Press(Key.Enter);
        for (var page = 1; page < number; page++)
        {
            game.Press(Key.Right);
            game.Test.Frames(20);
        }

        game.Press(Key.Enter);
        game.Press(Key.Space);
        game.Press(Key.Space);
        game.Click(game.Screen(new Vector3(aimX, aimY, 0)));
        game.Test.Frames(150);
        Assert.Contains(game.Log.Entries, e => e.Text == "demo: level " + number + " cleared with 3 star(s) in 1 shot(s), 1 bounce(s)");
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void Three_shots_into_the_wall_end_the_level_and_retry_starts_it_again()
    {
        using var game = new DemoGame(_persistent);
        game.Press(Key.Enter);
        game.Press(Key.Enter);
        game.Press(Key.Space);
        game.Press(Key.Space);
        for (var shot = 0; shot < 3; shot++)
        {
            game.Press(Key.Space); // the first aim points straight at the gate, behind the middle wall
            game.Test.Frames(100);
        }

        Assert.Contains(game.Log.Entries, e => e.Text == "demo: level 1 failed");
        Assert.Equal("剩余 0 发 · shots left", game.Text("Shots"));
        game.Click(Ui(120, -110)); // retry
        Assert.Equal("剩余 3 发 · shots left", game.Text("Shots"));
        Assert.NotNull(SceneObject.Find("Dialogue"));
        Assert.False(Tessera.Platform.Saves.SaveStore.KeyExists("level_1_stars"));
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void The_player_screen_keeps_a_typed_name_and_a_picked_difficulty_that_sets_the_shots()
    {
        using (var game = new DemoGame(_persistent))
        {
            game.Click(Ui(400, -30)); // Profile
            Assert.NotNull(SceneObject.Find("ProfilePanel"));
            game.Click(Ui(60, 100)); // the name field takes the keyboard
            game.Test.Backend.Input.Type("Ada");
            game.Test.Frames(2);
            game.Press(Key.Enter); // ends the edit, which saves it
            game.Click(Ui(60, 20)); // opens the difficulty list
            Assert.NotNull(SceneObject.Find("Dropdown List"));
            game.Click(Ui(60, -30 - (48 * 2))); // its third item
            Assert.Null(SceneObject.Find("Dropdown List"));
            Assert.Equal("困难 Hard · 2 shots", game.Text("Label"));
            game.Click(Ui(0, -150)); // Done
            Assert.Equal("你好 Hi, Ada", game.Text("Greeting"));

            game.Press(Key.Enter);
            game.Press(Key.Enter); // the first level
            game.Press(Key.Space);
            game.Press(Key.Space); // past the dialogue
            Assert.Equal("剩余 2 发 · shots left", game.Text("Shots"));
            Assert.Empty(game.Log.Errors);
        }

        var second = TesseraProcess.Run([DemoFolder(), "--headless", "--frames", "5", "--persistent", _persistent]);
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        using var again = new DemoGame(_persistent);
        Assert.Equal("你好 Hi, Ada", again.Text("Greeting"));
        again.Click(Ui(400, -30));
        Assert.Equal("Ada", SceneObject.Find("Name")!.GetComponent<Tessera.Platform.UI.Controls.InputField>()!.text);
        Assert.Equal(2, SceneObject.Find("Difficulty")!.GetComponent<Tessera.Platform.UI.Controls.Dropdown>()!.Value);
    }

    [Fact]
    public void The_balls_colour_is_one_of_a_toggle_group_and_colours_the_ball_in_this_run_and_the_next()
    {
        Tessera.Platform.UI.Controls.Toggle Ball(int n) => SceneObject.Find("Ball" + n.ToString(CultureInfo.InvariantCulture))!.GetComponent<Tessera.Platform.UI.Controls.Toggle>()!;
        using (var game = new DemoGame(_persistent))
        {
            game.Click(Ui(400, -30)); // Profile
            Assert.Equal([true, false, false], new[] { Ball(1).IsOn, Ball(2).IsOn, Ball(3).IsOn });
            game.Click(Ui(140, -70)); // the box of the row's third toggle (blue, centred at x 180)
            Assert.Equal([false, false, true], new[] { Ball(1).IsOn, Ball(2).IsOn, Ball(3).IsOn });
            game.Click(Ui(0, -150)); // Done
            game.Press(Key.Enter);
            game.Press(Key.Enter);
            Assert.Equal(new Color(0.4f, 0.7f, 1f), SceneObject.Find("Ball")!.GetComponent<ShapeRenderer>()!.Color);
            Assert.Empty(game.Log.Errors);
        }

        using var again = new DemoGame(_persistent);
        again.Click(Ui(400, -30));
        Assert.Equal([false, false, true], new[] { Ball(1).IsOn, Ball(2).IsOn, Ball(3).IsOn });
    }

    [Fact]
    public void The_sound_switches_stop_the_music_and_the_effects_and_hold_for_the_next_run()
    {
        using (var game = new DemoGame(_persistent))
        {
            var audio = game.Test.Backend.Audio;
            Assert.Equal(1, audio.PlayingCount); // the music

            game.Click(Ui(-480, -30)); // music off
            Assert.Equal(0, audio.PlayingCount);
            game.Click(Ui(-350, -150)); // three quarters along the volume slider
            game.Click(Ui(-480, -90)); // effects off: the click of the next button makes no sound
            game.Click(Ui(0, -30));
            Assert.Equal(0, audio.PlayingCount);
            Assert.Equal(0, Prefs.GetInt("Tessera_BackSound", 1));
            Assert.Equal(0, Prefs.GetInt("Tessera_SoundEffect", 1));
        }

        using (var again = new DemoGame(_persistent))
        {
            Assert.Equal(0, again.Test.Backend.Audio.PlayingCount);
            Assert.False(SceneObject.Find("MusicToggle")!.GetComponent<Tessera.Platform.UI.Controls.Toggle>()!.IsOn);
            Assert.Equal(0.75f, SceneObject.Find("Volume")!.GetComponent<Tessera.Platform.UI.Controls.Slider>()!.Value, 0.02f); // from its own save file
            again.Click(Ui(-480, -30)); // music back on
            Assert.Equal(1, again.Test.Backend.Audio.PlayingCount);
            again.Click(Ui(-480, -90)); // effects back on: the next button's click sounds beside the music
            again.Click(Ui(0, -30));
            Assert.Equal(2, again.Test.Backend.Audio.PlayingCount);
        }
    }

    [Fact]
    public void A_damaged_save_file_starts_the_game_afresh_and_is_kept()
    {
        var save = Path.Combine(_persistent, "saves", Tessera.Platform.Saves.SaveSettings.DefaultPath);
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, "{ \"coins\": { \"__type\": ");
        var run = TesseraProcess.Run([DemoFolder(), "--headless", "--frames", "5", "--persistent", _persistent]);

        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Contains("demo: content 1.0.0, 0 level(s) cleared, 0 coins\n", run.Stdout);
        Assert.Contains("demo: could not read coins", run.Stdout + run.Stderr);
        Assert.Equal("{ \"coins\": { \"__type\": ", File.ReadAllText(save));
    }

    [Fact]
    public void A_verified_rewarded_video_pays_the_bonus_and_the_start_panel_shows_a_banner()
    {
        using var game = new DemoGame(_persistent, ("AdLoadDelay", "0.1"), ("AdVideoSeconds", "0.5"));
        game.Test.Frames(20);
        Assert.Contains(game.Log.Entries, e => e.Text == "OnAdShow codeId:demo-banner");

        game.Click(Ui(0, -110)); // watch an ad
        game.Test.Frames(40);
        Assert.Equal("金币 Coins: 20", game.Text("Coins"));
        Assert.Contains(game.Log.Entries, e => e.Text == "RewardVideoAdLoadCallback adCodeId:demo-reward adLogicId:bonus");
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void The_bonus_room_walker_goes_where_the_keys_send_it_stops_at_the_wall_and_takes_the_gem_that_comes_back()
    {
        using var game = new DemoGame(_persistent);
        game.Press(Key.Enter);
        game.Press(Key.B);
        Assert.NotNull(SceneObject.Find("RoomPanel"));
        var walker = SceneObject.Find("Walker")!.Transform;
        var start = walker.Position;

        // The orb pulses on its animation's events, which its relay hands to the shrine's role model.
        var orb = SceneObject.Find("Orb")!.GetComponent<ShapeRenderer>()!;
        var colours = new HashSet<Color>();
        for (var i = 0; i < 4; i++)
        {
            game.Test.Frames(25); // half a second: one event
            colours.Add(orb.Color);
        }

        Assert.Equal(2, colours.Count);

        game.Hold(Key.Up, 25); // half a second at 4 units a second
        Assert.InRange(walker.Position.Y - start.Y, 1.8f, 2.1f);
        Assert.Equal(start.X, walker.Position.X, 0.01f);
        game.Hold(Key.Down, 25);

        // A finger held above the walker draws it that way, as the mouse button does.
        game.Test.Backend.Input.SetTouches(new TouchPoint(1, game.Screen(walker.Position + new Vector3(0, 3, 0))));
        game.Test.Frames(10);
        game.Test.Backend.Input.SetTouches();
        game.Test.Frames(1);
        Assert.InRange(walker.Position.Y - start.Y, 0.7f, 0.9f); // 10 frames of 0.02 s at 4 units a second
        game.Hold(Key.Down, 10);

        // Along the shrine's front: just into the gem's trigger (9.4 units away).
        game.Hold(Key.Right, 125);
        Assert.Single(game.Log.Entries, e => e.Text == "demo: bonus gem collected, +10 coins");
        Assert.Equal("金币 Coins: 10", game.Text("Coins"));
        Assert.True(SceneObject.Find("Sparkle")!.GetComponent<Tessera.Platform.UI.UIParticle>()!.ParticleCount > 0, "no sparkle at the counter");
        var gem = SceneObject.Find("Model")!.Transform.Find("Gem")!.SceneObject;
        game.Test.Frames(300); // six seconds standing where it was: it stays away
        Assert.False(gem.ActiveSelf);
        Assert.DoesNotContain(game.Log.Entries, e => e.Text == "demo: the gem is back");

        // On into the right border wall: a step away from where the gem was, it comes back with a chime.
        game.Test.Backend.Input.SetKey(Key.Right, true);
        game.FramesUntil(() => game.Log.Entries.Any(e => e.Text == "demo: the gem is back"), "the gem to come back");
        Assert.True(gem.ActiveSelf);
        Assert.True(SceneObject.Find("Model")!.GetComponent<AudioSource>()!.IsPlaying, "no chime");
        game.Hold(Key.Right, 125);
        Assert.InRange(walker.Position.X, 7.6f, 8.25f - 0.3f + 0.01f); // the wall's inner face less the radius
        game.Hold(Key.Left, 150);
        Assert.Equal(2, game.Log.Entries.Count(e => e.Text.StartsWith("demo: bonus gem collected", StringComparison.Ordinal)));
        Assert.Equal("金币 Coins: 20", game.Text("Coins"));

        // The corner picture is a second camera's render texture, given back to the pool on leaving.
        var view = SceneObject.Find("RoomView")!.GetComponent<Tessera.Platform.UI.RawImage>()!;
        Assert.Same(SceneObject.Find("ViewCamera")!.GetComponent<Camera>()!.TargetTexture!.ColorBuffer, view.Texture);
        var lent = RenderTexture.TemporaryInUse;
        game.Press(Key.Escape);
        Assert.Equal(lent - 1, RenderTexture.TemporaryInUse);
        Assert.Null(SceneObject.Find("Walker"));
        Assert.NotNull(SceneObject.Find("SelectPanel"));
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public async Task F3_toggles_the_debug_overlay_and_the_switch_holds_for_the_next_run()
    {
        using (var game = new DemoGame(_persistent))
        {
            Assert.Null(SceneObject.Find("DebugOverlay"));
            game.Press(Key.F3);
            game.Test.Frames(30);
            var overlay = SceneObject.Find("DebugOverlay")!;
            Assert.True(overlay.ActiveInHierarchy);
            Assert.Matches(@"^FPS \d+ · update \d+\.\d\d ms\nLua \d+ KB · held objects \d+ · jobs \d+\nscreen start · scores idle\nstars \{ 0, 0, 0 \} · coins 0$", game.Text("DebugText"));
            game.Press(Key.F3);
            Assert.False(overlay.ActiveInHierarchy);
            game.Press(Key.F3);
            Assert.Equal(["demo: debug overlay on", "demo: debug overlay off", "demo: debug overlay on"],
                game.Log.Entries.Where(e => e.Text.StartsWith("demo: debug overlay", StringComparison.Ordinal)).Select(e => e.Text));
            Prefs.SetInt("DebugConsole", 1); // as a tester sets it ahead of the next run
            Prefs.Save();
        }

        using var again = new DemoGame(_persistent);
        try
        {
            Assert.True(SceneObject.Find("DebugOverlay")!.ActiveInHierarchy);
            again.Test.Frames(30);
            // The overlay shows where the console listens and its token; a developer connects with them.
            var shown = System.Text.RegularExpressions.Regex.Match(again.Text("DebugText"), @"\nconsole 127\.0\.0\.1:(\d+) token (\S+)$");
            Assert.True(shown.Success, again.Text("DebugText"));
            using var client = new System.Net.Sockets.TcpClient("127.0.0.1", int.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture));
            using var reader = new StreamReader(client.GetStream());
            using var writer = new StreamWriter(client.GetStream()) { AutoFlush = true, NewLine = "\n" };
            writer.WriteLine(shown.Groups[2].Value);
            writer.WriteLine("require('demo.screens').name");
            foreach (var expected in (string[])["OK ready", "OK \"start\""])
            {
                var answer = reader.ReadLineAsync();
                again.FramesUntil(() => answer.IsCompleted, "the console's answer");
                Assert.Equal(expected, await answer); // already there: no waiting off the game's thread
            }
            Assert.Empty(again.Log.Errors);
        }
        finally
        {
            Tessera.LuaConsole.Stop();
        }
    }

    [Fact]
    public void The_intro_clip_plays_once_on_the_start_panel()
    {
        using var game = new DemoGame(_persistent);
        var clip = SceneObject.Find("IntroClip")!;
        var player = clip.GetComponent<Tessera.Platform.Video.VideoPlayer>()!;
        var image = clip.GetComponent<Tessera.Platform.UI.RawImage>()!;
        game.FramesUntil(() => player.IsPlaying, "the clip to be decoded"); // on the content worker
        Assert.True(image.Enabled);
        Assert.Same(player.Texture, image.Texture);
        var early = player.Frame;

        game.Test.Frames(100); // 20 frames of 80 ms, at 0.02 s a game frame
        Assert.True(player.Frame > early);
        Assert.False(player.IsPlaying);
        Assert.Single(game.Log.Entries, e => e.Text == "demo: intro clip played, 20 frames in 1.6 s");
        Assert.Empty(game.Log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cleared_level_is_reported_to_a_loopback_score_server_and_the_game_plays_on_without_one(bool listening)
    {
        using var server = Tessera.App.DemoScoreServer.TryStart(0)!;
        var port = server.Port;
        if (!listening)
        {
            server.Dispose(); // the port is free again: nothing answers there
        }

        using var game = new DemoGame(_persistent);
        Prefs.SetInt("ScorePort", port);
        WinFirstLevel(game);
        var expected = listening
            ? "demo: score server received level 1, 3 star(s)"
            : "demo: no score server at 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ", 1 score(s) kept on this device only";
        game.FramesUntil(() => game.Log.Entries.Any(e => e.Text == expected), "the score server's answer or its absence");

        if (listening)
        {
            // level, stars, shots as little-endian ints, then the (empty) player name with its 16-bit length
            var (code, payload) = Assert.Single(server.Received);
            Assert.Equal(1, code);
            Assert.Equal([1, 0, 0, 0, 3, 0, 0, 0, 1, 0, 0, 0, 0, 0], payload);
        }

        // Whether or not anyone listened, the level's result is there and the game goes on.
        Assert.NotNull(SceneObject.Find("Result"));
        game.Click(Ui(-120, -110));
        Assert.NotNull(SceneObject.Find("Level2"));
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public async Task The_built_demo_carries_the_clip_and_the_shrine_template_in_its_bundles()
    {
        // Built by the content tools and checked as the shell's loaders read it (the shrine's role model and
        // event collider must be known types), then run: the clip comes out of its bundle and plays.
        var data = Path.Combine(_persistent, "data");
        var settings = Path.Combine(DemoFolder(), "tessera.settings.json");
        ToolsProcess.Run("build", DemoFolder(), Path.Combine(data, "StreamingAssets"));
        ToolsProcess.Run("verify", Path.Combine(data, "StreamingAssets"), "--settings", settings);
        using var run = TesseraProcess.Start(["--data", data, "--persistent", Path.Combine(_persistent, "p"), "--settings", settings,
            "--setting", "UpdateMode=false", "--headless"]);
        var output = new System.Text.StringBuilder();
        run.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.Append(e.Data).Append('\n');
            }
        };
        run.BeginOutputReadLine();
        var errors = run.StandardError.ReadToEndAsync();
        string Output()
        {
            lock (output)
            {
                return output.ToString();
            }
        }

        // The first start extracts the content first, so wait for the clip rather than count frames.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!Output().Contains("demo: intro clip played, 20 frames in 1.6 s\n", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline && !run.HasExited, "the clip did not play: " + Output());
            await Task.Delay(50);
        }

        TesseraProcess.Signal(run, 2); // quit as a user does
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(30)), "tessera did not quit");
        await run.WaitForExitAsync(); // the output readers finish
        var stderr = await errors;
        Assert.True(run.ExitCode == 130, Output() + stderr); // the interrupt's code, after a quit as from the menu
        Assert.Contains("demo: quit with 0 level(s) cleared, 0 coins\n", Output());
        Assert.DoesNotContain("WARN", Output() + stderr);
    }

    [Fact]
    public void A_crash_report_carries_the_screen_and_the_progress_the_game_adds()
    {
        using var game = new DemoGame(_persistent, unlockedThrough: 2);
        game.Press(Key.Enter);
        Assert.True(Tessera.Services.Crash.CrashAgent.Report(new InvalidOperationException("probe"), "caught", "probe"));
        var report = Assert.Single(Directory.GetFiles(Tessera.Services.Crash.CrashAgent.ReportFolder!, "*.json"));
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("screen=select coins=0 cleared=1", json.RootElement.GetProperty("extra").GetString());
    }

    [Fact]
    public void The_help_panel_comes_from_its_template_and_closes_by_its_button_or_a_key()
    {
        using var game = new DemoGame(_persistent);
        game.Click(Ui(400, -110)); // Help
        Assert.Equal("怎么玩 · How to play", game.Text("HelpTitle"));
        Assert.NotNull(SceneObject.Find("Help")!.GetComponent<Tessera.LuaBehaviour>());
        game.Click(Ui(0, -30)); // Play lies under the dimmed screen: the panel takes the click
        Assert.NotNull(SceneObject.Find("StartPanel"));
        game.Click(Ui(0, -160)); // Got it
        Assert.Null(SceneObject.Find("Help"));

        game.Press(Key.F1);
        Assert.NotNull(SceneObject.Find("HelpTitle"));
        game.Press(Key.Enter); // closes the help, and only that
        Assert.Null(SceneObject.Find("Help"));
        Assert.NotNull(SceneObject.Find("StartPanel"));
        game.Press(Key.Enter);
        Assert.NotNull(SceneObject.Find("SelectPanel"));
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void The_templates_in_the_content_are_the_ones_their_descriptions_write()
    {
        // The shrine and the help panel are template files (there is no text form of templates); these
        // descriptions are their sources. Regenerate with TESSERA_WRITE_DEMO_TEMPLATES=1 dotnet test --filter The_templates_in.
        using var engine = new TestEngine();
        Tessera.ShellContent.Register();
        foreach (var (path, build) in new (string, Func<SceneObject>)[] { ("Models/shrine.prefab", Shrine), ("Views/Help.prefab", HelpPanel) })
        {
            var bytes = Tessera.Platform.Content.ContentFiles.WriteTemplate(build());
            var file = Path.Combine(DemoFolder(), "ResAB", path);
            if (Environment.GetEnvironmentVariable("TESSERA_WRITE_DEMO_TEMPLATES") == "1")
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }

            Assert.True(File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes),
                "content/demo/ResAB/" + path + " is not what its description writes: regenerate it (see the comment above)");
        }
    }

    /// <summary>How to play, over a dimmed screen: a card with a title, the controls and a close button.</summary>
    private static SceneObject HelpPanel()
    {
        var root = DefaultControls.CreateImage("Help", null, new Vector2(1280, 720), default, new Color(0, 0, 0, 0.7f));
        var card = DefaultControls.CreateImage("Card", root.Transform, new Vector2(860, 440), default, new Color(0.1f, 0.12f, 0.18f));
        var title = DefaultControls.CreateText("HelpTitle", card.Transform, "怎么玩 · How to play", new Vector2(700, 60), new Vector2(0, 170), 36);
        title.Alignment = Tessera.Platform.UI.Typography.TextAnchor.MiddleCenter;
        title.Color = new Color(0.95f, 0.85f, 0.45f);
        var lines = DefaultControls.CreateText("HelpText", card.Transform, string.Join('\n',
            "瞄准：鼠标、手指或左右键 · Aim: mouse, finger or left/right",
            "发射：点击、抬起手指或空格 · Shoot: click, lift the finger or space",
            "光线在墙上反弹，让球进门 · The ray bounces: get the ball into the gate",
            "奖励房间：方向键或 WASD 走动 · Bonus room: walk with the arrows or WASD",
            "F3：调试信息 · F3: debug overlay"), new Vector2(800, 220), new Vector2(0, 20), 21);
        lines.Color = new Color(0.8f, 0.84f, 0.92f);
        DefaultControls.CreateButton("Close", card.Transform, "知道了 Got it", new Vector2(220, 56), new Vector2(0, -160));
        return root.SceneObject;
    }

    /// <summary>A stone base, an orb on top and a gem in front whose trigger reports to the shrine's role model as "Gem".</summary>
    private static SceneObject Shrine()
    {
        var root = new SceneObject("Shrine");
        root.AddComponent<Lumo.RoleModel>();
        var stone = ShapeRenderer.CreatePrimitive(PrimitiveType.Cube, "Base");
        stone.GetComponent<ShapeRenderer>()!.Color = new Color(0.55f, 0.5f, 0.62f);
        stone.Transform.LocalScale = new Vector3(1.6f, 1f, 1f);
        stone.Transform.SetParent(root.Transform, worldPositionStays: false);

        var orb = new SceneObject("Orb");
        var orbShape = orb.AddComponent<ShapeRenderer>();
        orbShape.Shape = PrimitiveType.Sphere;
        orbShape.Color = new Color(0.75f, 0.45f, 0.95f);
        orb.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
        orb.Transform.LocalScale = new Vector3(0.8f);
        orb.Transform.SetParent(root.Transform, worldPositionStays: false);

        var gem = ShapeRenderer.CreatePrimitive(PrimitiveType.Sphere, "Gem");
        gem.GetComponent<ShapeRenderer>()!.Color = new Color(0.3f, 0.9f, 1f);
        gem.GetComponent<Tessera.Platform.Dynamics.SphereCollider>()!.IsTrigger = true;
        gem.AddComponent<Lumo.EventCollider>();
        gem.Transform.LocalPosition = new Vector3(0, -1.6f, 0);
        gem.Transform.LocalScale = new Vector3(0.6f);
        gem.Transform.SetParent(root.Transform, worldPositionStays: false);
        return root;
    }

    /// <summary>Into the first level by the keys and one shot off the top wall, which lands on the gate.</summary>
    private static void WinFirstLevel(DemoGame game)
    {
        game.Press(Key.Enter);
        game.Press(Key.Enter);
        game.Press(Key.Space);
        game.Press(Key.Space);
        game.Click(game.Screen(new Vector3(-3, 1.125f, 0)));
        game.Test.Frames(150);
        Assert.Contains(game.Log.Entries, e => e.Text.StartsWith("demo: level 1 cleared", StringComparison.Ordinal));
    }

    /// <summary>A pixel position of the 1280×720 screen for a point of the UI's reference space (centre, y up).</summary>
    private static Vector2 Ui(float x, float y) => new(640 + x, 360 - y);

    private static string DemoFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content", "demo"));

    /// <summary>The demo run as a game folder is run: its scripts and assets read in place, no bundles.</summary>
    private sealed class DemoGame : FolderGame
    {
        public DemoGame(string persistent, params (string Key, string Value)[] overrides)
            : this(persistent, 0, overrides)
        {
        }

        /// <summary>With the levels before <paramref name="unlockedThrough"/> already cleared with one star.</summary>
        public DemoGame(string persistent, int unlockedThrough, params (string Key, string Value)[] overrides)
            : base(DemoFolder(), persistent, () =>
            {
                for (var level = 1; level < unlockedThrough; level++)
                {
                    Tessera.Platform.Saves.SaveStore.Save("level_" + level.ToString(CultureInfo.InvariantCulture) + "_stars", 1);
                }
            }, overrides)
        {
        }
    }
}
