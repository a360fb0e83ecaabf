/*
 * Runs Lua conformance suites in the real process and judges them by the lines they print: FAIL
 * for a bad case and one closing DONE line with the counts. A suite can reach the game in three
 * ways: as plain scripts in the unpack folder (RunSuite), as a source folder run directly
 * (RunInGameFolder), or built into bundles by the tools first (BuildContent). AssertSuitePassed
 * reads the result in each case. The debug console test stands apart: it keeps the process running
 * and talks to it over a loopback socket.
 */
using System.Diagnostics;
using Tessera.Testing.Shell;

namespace Tessera.EndToEnd.Tests;

/// <summary>
/// Lua suites run by the real <c>tessera</c> process as a game's own scripts: each reaches the shell only
/// through the script-visible API and prints one line per case (see conformance/check.lua).
/// </summary>
public sealed class ConformanceTests : IDisposable
{
    /// <summary>
    /// Source, data and writable folders all lie below this one, so a single recursive delete in
    /// Dispose clears a test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-conf-" + Guid.NewGuid().ToString("N"));

    public ConformanceTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each name is a module that main.lua requires, so a new suite needs both a Lua file in the
    /// conformance folder and a row here.
    /// </summary>
    [Theory]
    [InlineData("scene")]
    [InlineData("compat")]
    [InlineData("saves")]
    [InlineData("util")]
    [InlineData("tween")]
    [InlineData("classes")]
    [InlineData("ui")]
    [InlineData("reboot")]
    [InlineData("gameplay")]
    [InlineData("platform")]
    [InlineData("debugging")]
    [InlineData("binding")]
    public void Suite_passes_every_case(string suite)
    {
        AssertSuitePassed(RunSuite(suite));
    }

    [Fact]
    public void A_game_built_into_bundles_reaches_its_panels_sounds_and_assets()
    {
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "Data"));
        File.WriteAllText(Path.Combine(src, "Data", "version"), "BaseVersion: 1.0.0\nVersion: 1.0.0\n");
        File.WriteAllText(Path.Combine(src, "Data", "app_config"), "Pid: 1\n");
        // UpdateMode is off, so the run relies on the packaged content alone.
        File.WriteAllText(Path.Combine(src, "tessera.settings.json"), TestSettings.SourceJson((BuildSettingKeys.UpdateMode.Name, "false")));
        Directory.CreateDirectory(Path.Combine(src, "lua"));
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "conformance")))
        {
            File.Copy(file, Path.Combine(src, "lua", Path.GetFileName(file)));
        }

        // Written after the copy, so that this main.lua is the one that stays, whatever the
        // conformance folder holds.
        File.WriteAllText(Path.Combine(src, "lua", "main.lua"), "require \"bundled\"\n");
        Directory.CreateDirectory(Path.Combine(src, "ResAB", "Views"));
        Directory.CreateDirectory(Path.Combine(src, "ResAB", "Sounds"));
        // The prefab has a child named Ok, so the suite has something to find inside the loaded
        // panel.
        var template = Tessera.Platform.Engine.SceneObject.CreateTemplate("LoginTemplate");
        Tessera.Platform.Engine.SceneObject.CreateTemplate("Ok").Transform.SetParent(template.Transform, false);
        File.WriteAllBytes(Path.Combine(src, "ResAB", "Views", "Login.prefab"), Tessera.Platform.Content.ContentFiles.WriteTemplate(template));
        // 8000 samples in one channel at 8000 per second make one second of silence.
        File.WriteAllBytes(Path.Combine(src, "ResAB", "Sounds", "bgm.wav"), Tessera.Platform.Content.AudioDecoder.EncodeWav(new short[8000], 1, 8000));
        var data = Path.Combine(_dir, "data");
        // The build writes into StreamingAssets below the data folder, the place where the run
        // looks for packaged content. It must finish before the run starts.
        BuildContent(src, Path.Combine(data, "StreamingAssets"));
        // The run reads the same settings file that lay in the source folder during the build, so
        // both sides work with the same values. No frame limit is given: the suite has to quit the
        // game itself.
        var result = TesseraProcess.Run([
            "--headless", "--data", data, "--persistent", Path.Combine(_dir, "persistent"),
            "--settings", Path.Combine(src, "tessera.settings.json")]);
        AssertSuitePassed(result);
    }

    [Fact]
    public void A_dropdown_from_a_template_keeps_its_options_for_the_script() =>
        AssertSuitePassed(RunInGameFolder("dropdown", assets =>
            File.WriteAllBytes(Path.Combine(assets, "Views", "Picker.prefab"), Tessera.Platform.Content.ContentFiles.WriteTemplate(PickerTemplate()))));

    [Fact]
    public void Loads_by_each_kind_answer_or_refuse_at_once() =>
        AssertSuitePassed(RunInGameFolder("loads", assets =>
        {
            File.WriteAllBytes(Path.Combine(assets, "Views", "Item.prefab"),
                Tessera.Platform.Content.ContentFiles.WriteTemplate(Tessera.Platform.Engine.SceneObject.CreateTemplate("ItemTemplate")));
            // The image is 4 by 2 pixels with 4 bytes each, so 32 bytes, all set to 200.
            File.WriteAllBytes(Path.Combine(assets, "Art", "tile.png"), Tessera.Platform.Content.ImageDecoder.EncodePng(4, 2, Enumerable.Repeat((byte)200, 4 * 2 * 4).ToArray()));
            // 800 samples at 8000 per second give a tenth of a second of sound.
            File.WriteAllBytes(Path.Combine(assets, "Sound", "hit.wav"), Tessera.Platform.Content.AudioDecoder.EncodeWav(new short[800], 1, 8000));
            File.WriteAllText(Path.Combine(assets, "Text", "note.txt"), "hello");
        }));

    // A game folder run from its sources: the conformance scripts in lua/, the assets a test writes in ResAB/.
    private TesseraProcess.Result RunInGameFolder(string suite, Action<string> writeAssets)
    {
        var game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        // All four folders exist before writeAssets runs, so a test only has to write its files.
        // Those it does not use stay empty.
        foreach (var folder in new[] { "Views", "Art", "Sound", "Text" })
        {
            Directory.CreateDirectory(Path.Combine(game, "ResAB", folder));
        }

        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "conformance")))
        {
            File.Copy(file, Path.Combine(game, "lua", Path.GetFileName(file)));
        }

        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), "require \"" + suite + "\"\n");
        writeAssets(Path.Combine(game, "ResAB"));
        // The run ends after 30 frames at the latest. A suite that is not done by then prints no
        // DONE line, and AssertSuitePassed reports it as unfinished.
        return TesseraProcess.Run(["--headless", "--frames", "30", "--persistent", Path.Combine(_dir, "persistent"), game]);
    }

    // A dropdown with a caption, a list template of one toggle item and three options, the second one chosen.
    private static Tessera.Platform.Engine.SceneObject PickerTemplate()
    {
        // Each child gets a RectTransform, which the cast of the list's transform further down
        // depends on. Passing false to SetParent keeps the child's local values as they are.
        static Tessera.Platform.Engine.SceneObject Child(string name, Tessera.Platform.Engine.SceneObject parent)
        {
            var o = Tessera.Platform.Engine.SceneObject.CreateTemplate(name, typeof(Tessera.Platform.UI.RectTransform));
            o.Transform.SetParent(parent.Transform, false);
            return o;
        }

        var root = Tessera.Platform.Engine.SceneObject.CreateTemplate("Picker", typeof(Tessera.Platform.UI.RectTransform));
        root.AddComponent<Tessera.Platform.UI.Image>();
        var dropdown = root.AddComponent<Tessera.Platform.UI.Controls.Dropdown>();
        dropdown.CaptionText = Child("Label", root).AddComponent<Tessera.Platform.UI.Typography.Text>();
        var list = Child("Template", root);
        list.SetActive(false);
        var item = Child("Item", list);
        item.AddComponent<Tessera.Platform.UI.Controls.Toggle>();
        dropdown.ItemText = Child("ItemLabel", item).AddComponent<Tessera.Platform.UI.Typography.Text>();
        dropdown.Template = (Tessera.Platform.UI.RectTransform)list.Transform;
        dropdown.AddOptions(["Red", "Green", "Blue"]);
        // The value is an index from 0, so 1 picks Green. It is set after the options exist, and
        // without raising the change event.
        dropdown.SetValueWithoutNotify(1);
        return root;
    }

    [Fact]
    public void Video_suite_decodes_a_gif_and_raises_its_events()
    {
        // Red 0.2 s, green 0.1 s, blue 0.3 s; the suite finds it beside the writable folder.
        Directory.CreateDirectory(_dir);
        // GIF frame delays are counted in hundredths of a second: 20, 10 and 30 make 0.2, 0.1 and
        // 0.3 s, or 0.6 s for the whole clip.
        File.WriteAllBytes(Path.Combine(_dir, "clip.gif"), Tessera.Testing.GifFixture.Write(4, 2, [
            Tessera.Testing.GifFixture.Solid(4, 2, 255, 0, 0), Tessera.Testing.GifFixture.Solid(4, 2, 0, 255, 0),
            Tessera.Testing.GifFixture.Solid(4, 2, 0, 0, 255)], [20, 10, 30]));
        AssertSuitePassed(RunSuite("video"));
    }

    [Fact]
    public async Task The_debug_console_runs_lines_sent_over_loopback_after_the_token()
    {
        // Port 0 lets the system pick a free port, so the script has to tell the test which one it
        // got. It writes the port and the token to a file and puts END last, so a file that is
        // only partly written is not taken for a finished one. The global score is what the
        // console lines read and change later.
        var (data, persistent) = TesseraProcess.PlainScriptFolders(_dir, """
            local token = LuaConsole.Start(0)
            local f = assert(io.open(KorvaEngine.Application.PersistentDataPath .. "/console.txt", "w"))
            f:write("CONSOLE ", LuaConsole.Port, " ", token, " END")
            f:close()
            score = 10
            """);
        using var process = TesseraProcess.Start([
            "--headless", "--data", data, "--persistent", persistent, "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false"]);
        // Both streams are read from the start. A full pipe that nobody empties would block the
        // game.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            var file = Path.Combine(persistent, "console.txt");
            TesseraProcess.WaitForText(file, " END");
            // "CONSOLE 5000 abc END" splits into four parts: the port is parts[1] and the token is
            // parts[2].
            var parts = File.ReadAllText(file).Split(' ');
            var port = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);

            using (var intruder = Connect(port))
            {
                intruder.Writer.WriteLine("0123456789abcdef0123456789abcdef");
                Assert.Equal("ERR wrong token", intruder.Reader.ReadLine());
                intruder.Writer.WriteLine("score = 0");
                // ReadLine returns null at the end of the stream, so the server has closed the
                // connection.
                Assert.Null(intruder.Reader.ReadLine()); // closed without running anything
            }

            using var client = Connect(port);
            client.Writer.WriteLine(parts[2]);
            Assert.Equal("OK ready", client.Reader.ReadLine());
            // The first answer, 10, also proves that the "score = 0" sent after the wrong token
            // was not run. An expression answers with its values, separated by tabs, and a
            // statement with a bare OK. The null marks the error row, whose answer is checked only
            // for its start and its message, because Lua puts the place of the error before the
            // text. That row comes last, and Quit below shows that the console still works after
            // it.
            foreach (var (send, expect) in new[]
            {
                ("score", "OK 10"),
                ("score = score + 5", "OK"),
                ("score, KorvaEngine.Time.FrameCount > 0", "OK 15\ttrue"),
                ("LuaInspector.Dump({ a = { 1 } })", "OK \"{ a = { 1 } }\""),
                ("error('no such level')", null),
            })
            {
                client.Writer.WriteLine(send);
                var answer = client.Reader.ReadLine();
                if (expect is null)
                {
                    Assert.StartsWith("ERR ", answer);
                    Assert.Contains("no such level", answer);
                }
                else
                {
                    Assert.Equal(expect, answer);
                }
            }

            client.Writer.WriteLine("KorvaEngine.Application.Quit()");
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not quit from the console");
            Assert.True(process.ExitCode == 0, await stdout + await stderr);
        }
        finally
        {
            // If an assert failed before Quit was sent, the game would go on running and keep its
            // files in use, so it is ended here with its child processes.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    private static ConsoleClient Connect(int port)
    {
        var tcp = new System.Net.Sockets.TcpClient();
        tcp.Connect(System.Net.IPAddress.Loopback, port);
        // A console that does not answer makes ReadLine raise after 20 seconds, so the test cannot
        // hang.
        tcp.ReceiveTimeout = 20_000;
        var stream = tcp.GetStream();
        // AutoFlush sends each line at once, since the caller waits for the answer right after
        // writing. The line end is fixed to "\n" so that it does not vary with the platform.
        return new ConsoleClient(tcp, new StreamReader(stream), new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" });
    }

    private sealed record ConsoleClient(System.Net.Sockets.TcpClient Tcp, StreamReader Reader, StreamWriter Writer) : IDisposable
    {
        /// <summary>
        /// Closing the TcpClient closes the stream that the reader and writer share, and AutoFlush
        /// leaves nothing unsent in the writer.
        /// </summary>
        public void Dispose() => Tcp.Dispose();
    }

    private static void BuildContent(string source, string output)
    {
        // Runs the build as a process of its own with the tools assembly beside the tests.
        // ArgumentList passes each path as one argument, so spaces in them need no quoting.
        using var tools = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "tessera-tools.dll"), "build", source, output },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Reading starts before the wait, so a long build output cannot fill the pipe and stall
        // the build until the time limit.
        var stdout = tools.StandardOutput.ReadToEndAsync();
        var stderr = tools.StandardError.ReadToEndAsync();
        Assert.True(tools.WaitForExit(TimeSpan.FromSeconds(120)), "tessera-tools build did not finish");
        Assert.True(tools.ExitCode == 0, stdout.Result + stderr.Result);
    }

    private static void AssertSuitePassed(TesseraProcess.Result result)
    {
        // Trimming also removes the "\r" of Windows line ends, which would break the exact
        // comparison with the DONE line.
        var lines = result.Stdout.Split('\n', StringSplitOptions.TrimEntries);
        var failures = lines.Where(l => l.StartsWith("FAIL ", StringComparison.Ordinal)).ToArray();
        // Failed cases are reported first, since their text says more than a missing DONE line or
        // an exit code would.
        Assert.True(failures.Length == 0, string.Join("\n", failures) + "\n" + result.Stderr);
        // A suite ends with one DONE line. With none this gives null and the next check fails with
        // the whole output; a second one would make SingleOrDefault throw.
        var done = lines.SingleOrDefault(l => l.StartsWith("DONE ", StringComparison.Ordinal));
        Assert.True(done is not null, "the suite did not finish:\n" + result.Stdout + result.Stderr);
        // "DONE 12 0" means 12 cases passed and none failed. Rebuilding the line from the parsed
        // number checks that the second count is 0 and that nothing follows it, and passed > 0
        // refuses a suite that ran no case.
        var passed = int.Parse(done.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(passed > 0 && done == "DONE " + passed + " 0", done);
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
    }

    /// <summary>
    /// Runs main.lua = require(suite) with the conformance scripts in the unpack folder; the suite quits the game
    /// once nothing is left to wait for.
    /// </summary>
    internal TesseraProcess.Result RunSuite(string suite, params string[] extra)
    {
        var (data, persistent) = TesseraProcess.PlainScriptFolders(_dir, "require \"" + suite + "\"\n");
        var lua = Path.Combine(persistent, "unpack", "lua");
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "conformance")))
        {
            // Copied into the same folder that main.lua's require searches. Overwriting lets the
            // copy go through when a file of that name is already there.
            File.Copy(file, Path.Combine(lua, Path.GetFileName(file)), overwrite: true);
        }

        // Both bundle modes are off, so the scripts are read as plain files. Arguments in extra
        // come last, after the fixed ones.
        return TesseraProcess.Run([
            "--headless", "--data", data, "--persistent", persistent, "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false", .. extra]);
    }
}
