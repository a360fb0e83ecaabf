/*
 * Drives the content build through the command-line tool, as a separate process, on a small game
 * source created in a scratch folder for each test. The tests run the built content in the player,
 * compare output bytes and file times between builds, and damage sources to see the message they
 * cause. A second class kills builds midway and checks that the next one repairs the output. The
 * file list written by a build serves as the index of what to compare.
 */
using Tessera.Platform.Engine;
using Tessera.Platform.Scenes;
using Tessera.Tools.Build;

namespace Tessera.Tools.Tests;

public sealed class BuildTests : IDisposable
{
    private readonly Scratch _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_build_runs_in_bundle_mode_with_a_script_bundle_opened_through_the_index()
    {
        var src = GameSource.Create(_dir);
        var build = Processes.Tools("build", src, _dir["out"]);
        Assert.True(build.ExitCode == 0, build.All);

        // The packaged content as extraction leaves it in the unpack folder.
        CopyTree(_dir["out"], _dir["persistent/unpack"]);
        var log = _dir["run.log"];
        // The streaming assets point at the build output, while the copy in the persistent folder
        // stands where extraction would have put it. The script bundle is expected to open from
        // that copy.
        var run = Processes.Tessera("--headless", "--frames", "3", "--data", _dir["data"], "--streaming-assets", _dir["out"],
            "--persistent", _dir["persistent"], "--settings", Path.Combine(src, "tessera.settings.json"), "--log", log,
            "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=true");

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("main ran, rules say hello from a lazily opened bundle", run.Stdout);
        Assert.Contains("quit with rules", run.Stdout);
        var lines = File.ReadAllLines(log);
        // The printed lines alone would not show where the scripts came from; this log line shows
        // that the bundle in the unpack folder was opened.
        Assert.Contains(lines, static l => l.EndsWith("/unpack/lua/lua_game.korva3d", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, static l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    /// <summary>
    /// The script is written into the source before the build, so it is bundled along with the
    /// scene it opens. It asks for a missing scene first, which must answer false through its
    /// callback without stopping the load of the real one.
    /// </summary>
    [Fact]
    public void A_scene_source_becomes_a_bundle_scene_that_a_script_opens_by_its_asset_name()
    {
        var src = GameSource.Create(_dir);
        _dir.Write("src/lua/main.lua", """
            local SM = KorvaEngine.SceneManagement
            local res = LuaHelper.GetResManager()
            print("in the bundle list: " .. tostring(res:IsAssetABExist("scenes/Level.scene")))
            res:LoadSceneAsync("scenes/Missing.scene", SM.LoadSceneMode.Additive, function(ok) print("missing scene answered " .. tostring(ok)) end)
            res:LoadSceneAsync("scenes/Level.scene", SM.LoadSceneMode.Additive, function()
              local scene = SM.SceneManager.GetSceneByName("Level")
              local root = KorvaEngine.SceneObject.Find("LevelRoot")
              print("opened " .. scene.Name .. " (" .. scene.Path .. ") with " .. scene.RootCount .. " roots; "
                .. root.Transform:Find("Spawn").Name .. " under " .. root.Name .. "; lights: " .. tostring(KorvaEngine.SceneObject.Find("Lights") ~= nil))
              KorvaEngine.Application.Quit()
            end)
            """);
        var build = Processes.Tools("build", src, _dir["data/StreamingAssets"]);
        Assert.True(build.ExitCode == 0, build.All);

        // Bundle mode end to end: the shell extracts the build, reads its manifest and bundle list, and the loader opens the
        // scene's bundle. Extraction runs on worker threads, so frames do not bound the run: the script quits once the scene is open.
        var run = Processes.Tessera("--headless", "--data", _dir["data"], "--persistent", _dir["persistent"],
            "--settings", Path.Combine(src, "tessera.settings.json"), "--setting", "UpdateMode=false");

        Assert.True(run.ExitCode == 0, run.All);
        // The whole output is the failure message here, because this is the first printed line and
        // its absence usually needs the log to explain it.
        Assert.True(run.Stdout.Contains("in the bundle list: true", StringComparison.Ordinal), run.All);
        Assert.Contains("missing scene answered false", run.Stdout);
        Assert.Contains("opened Level (Level.scene) with 2 roots; Spawn under LevelRoot; lights: true", run.Stdout);
        // The missing scene must cause exactly this one error, so an additional error elsewhere in
        // the run fails the test too.
        Assert.Equal(["ERROR LoadScene failed:scenes/Missing.scene"], run.All.Split('\n').Where(static l => l.StartsWith("ERROR", StringComparison.Ordinal)).Select(static l => l.TrimEnd()));
    }

    [Fact]
    public void Builds_are_deterministic_and_an_unchanged_bundle_is_not_rebuilt()
    {
        var src = GameSource.Create(_dir);
        Assert.Equal(0, Processes.Tools("build", src, _dir["a"]).ExitCode);

        // Bundles are built on every core: one core must give the same bytes.
        var oneCore = Processes.Tools(new Dictionary<string, string> { ["DOTNET_PROCESSOR_COUNT"] = "1" }, "build", src, _dir["b"]);
        Assert.True(oneCore.ExitCode == 0, oneCore.All);
        var files = FileList.Read(_dir["a/files.txt"]);
        foreach (var file in files)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(_dir["a"], file.Path)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_dir["b"], file.Path))), file.Path);
        }

        // Taken before the second build into the same folder, so that a file written again can be
        // told from one left alone.
        var before = files.ToDictionary(static f => f.Path, f => File.GetLastWriteTimeUtc(Path.Combine(_dir["a"], f.Path)));
        // Keeps a rewritten file from getting the same time as before on a clock with coarse
        // ticks.
        Thread.Sleep(20);
        _dir.Write("src/ResAB/sounds/hello.txt", "changed");
        var again = Processes.Tools("build", src, _dir["a"]);
        Assert.True(again.ExitCode == 0, again.All);
        // The two are the sounds bundle and the manifest bundle StreamingAssets, whose content
        // depends on the hash of the first.
        Assert.Contains("built 2 bundles", again.Stdout);

        // The changed bundle and the manifest (which records its hash) are new; nothing else was touched.
        var changed = FileList.Read(_dir["a/files.txt"])
            .Where(f => File.GetLastWriteTimeUtc(Path.Combine(_dir["a"], f.Path)) != before[f.Path])
            .Select(static f => f.Path)
            .Order(StringComparer.Ordinal);
        // The list does not name itself, so files.txt is added by hand before comparing. In
        // ordinal order the capital S comes before the small letters.
        Assert.Equal(["StreamingAssets", "files.txt", "sounds.korva3d"], changed.Append("files.txt").Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each row holds a label for failure messages, a change made after a first build, and the
    /// count the next build must report. A changed source costs two bundles, its own and the
    /// manifest. A damaged output whose sources are unchanged costs one, since its rebuilt bytes,
    /// and so the hash in the manifest, are the same as before.
    /// </summary>
    public static TheoryData<string, Action<Scratch>, string> Changes => new()
    {
        { "touched, same bytes", s => File.SetLastWriteTimeUtc(s["src/ResAB/sounds/hello.txt"], DateTime.UtcNow.AddMinutes(1)), "built 0 bundles" },
        { "same size, other bytes", s => s.Write("src/ResAB/sounds/hello.txt", "ANOTHER BUNDLE"), "built 2 bundles" },
        {
            // Written just before the first build, so its time was not trusted: a change within the same clock tick must still show.
            "same size and time, other bytes", s =>
            {
                var time = File.GetLastWriteTimeUtc(s["src/ResAB/sounds/hello.txt"]);
                s.Write("src/ResAB/sounds/hello.txt", "ANOTHER BUNDLE");
                // Puts the old time back, so that neither size nor time gives the change away and
                // the content has to be compared.
                File.SetLastWriteTimeUtc(s["src/ResAB/sounds/hello.txt"], time);
            },
            "built 2 bundles"
        },
        {
            "output bundle overwritten, same size", s =>
            {
                var bundle = s["out/sounds.korva3d"];
                // The same number of zero bytes, so a check of the length alone would take the
                // bundle for intact.
                File.WriteAllBytes(bundle, new byte[new FileInfo(bundle).Length]);
            },
            "built 1 bundles"
        },
        {
            "record of an earlier build, without file times or source hashes", s =>
            {
                // Strips the fields an older record lacks. The build must accept such a record and
                // still rebuild nothing.
                var record = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(s["out/" + ContentBuilder.StateFile]))!.AsObject();
                record.Remove("Sources");
                foreach (var (_, bundle) in record["Bundles"]!.AsObject())
                {
                    bundle!.AsObject().Remove("Written");
                }

                s.Write("out/" + ContentBuilder.StateFile, record.ToJsonString());
            },
            "built 0 bundles"
        },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_incremental_build_rebuilds_exactly_the_bundles_whose_bytes_changed(string what, Action<Scratch> change, string built)
    {
        var src = GameSource.Create(_dir);
        Assert.Equal(0, Processes.Tools("build", src, _dir["out"]).ExitCode);
        change(_dir);

        var result = Processes.Tools("build", src, _dir["out"]);
        Assert.True(result.ExitCode == 0, what + ": " + result.All);
        Assert.True(result.Stdout.Contains(built, StringComparison.Ordinal), what + ": " + result.Stdout);
        // A third build finds nothing to do, which shows that the second one recorded the new
        // state and did not just write the bundles.
        Assert.Contains("built 0 bundles", Processes.Tools("build", src, _dir["out"]).Stdout);

        // What the shell reads matches what a build from nothing writes.
        Assert.Equal(0, Processes.Tools("build", src, _dir["fresh"]).ExitCode);
        // Walks the list of the fresh build, so a file missing from the incremental output fails
        // as well. The build's own record is not compared.
        foreach (var file in FileList.Read(_dir["fresh/files.txt"]))
        {
            Assert.True(File.ReadAllBytes(_dir["fresh/" + file.Path]).AsSpan().SequenceEqual(File.ReadAllBytes(_dir["out/" + file.Path])), what + ": " + file.Path);
        }
    }

    [Fact]
    public void A_build_with_nothing_changed_touches_no_output_file_not_even_its_record()
    {
        var src = GameSource.Create(_dir);
        // The sources were written a moment ago, and a build does not trust times that recent. Set
        // back by an hour, they can be recorded as settled in the first build, leaving the second
        // no reason to update its record.
        foreach (var file in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddHours(-1));
        }

        Assert.Equal(0, Processes.Tools("build", src, _dir["out"]).ExitCode);
        var before = Directory.EnumerateFiles(_dir["out"], "*", SearchOption.AllDirectories).ToDictionary(static f => f, File.GetLastWriteTimeUtc);
        Assert.Contains(_dir["out/" + ContentBuilder.StateFile], before.Keys);
        Thread.Sleep(20);

        var again = Processes.Tools("build", src, _dir["out"]);
        Assert.True(again.ExitCode == 0, again.All);
        Assert.Contains("built 0 bundles", again.Stdout);
        // The dictionaries are equal only when both the set of files and their write times are, so
        // a file added or removed would show too.
        Assert.Equal(before, Directory.EnumerateFiles(_dir["out"], "*", SearchOption.AllDirectories).ToDictionary(static f => f, File.GetLastWriteTimeUtc));
    }

    [Fact]
    public void A_removed_asset_folder_takes_its_bundle_out_of_the_output()
    {
        var src = GameSource.Create(_dir);
        Assert.Equal(0, Processes.Tools("build", src, _dir["out"]).ExitCode);
        Directory.Delete(_dir["src/ResAB/sounds"], recursive: true);
        // With this file gone, no bundle declared there can still name the deleted folder.
        File.Delete(_dir["src/bundles.json"]);
        var result = Processes.Tools("build", src, _dir["out"]);
        Assert.True(result.ExitCode == 0, result.All);
        Assert.False(File.Exists(_dir["out/sounds.korva3d"]));
        Assert.DoesNotContain(FileList.Read(_dir["out/files.txt"]), static f => f.Path == "sounds.korva3d");
    }

    [Fact]
    public void A_script_with_a_syntax_error_fails_the_build_with_its_line_and_writes_nothing()
    {
        var src = GameSource.Create(_dir);
        _dir.Write("src/lua/view/bad.lua", "local a = 1\n\nlocal = 2\n");
        _dir.Write("src/lua/view/worse.lua", "return function(\n");
        var result = Processes.Tools("build", src, _dir["out"]);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("lua/view/bad.lua:3:", result.Stderr);
        Assert.Contains("lua/view/worse.lua:2:", result.Stderr);
        Assert.Contains("2 scripts have syntax errors", result.Stderr);
        // Scripts are checked before output is written. The folder itself must exist, since
        // listing a missing one throws.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir["out"]));
    }

    /// <summary>
    /// Each row holds a label, a change that spoils the fresh source or the output folder, and a
    /// part of the expected message. For the template of two roots a scene is written and its first
    /// four bytes are replaced by the template mark, so its two roots are read as a template.
    /// </summary>
    public static TheoryData<string, Action<Scratch>, string> BadSources => new()
    {
        { "no version file", s => File.Delete(s["src/Data/version"]), "has no 'Data/version'" },
        { "version without Version", s => s.Write("src/Data/version", "BaseVersion: 1.0.0\n"), "Data/version: missing 'Version" },
        { "configuration without Pid", s => s.Write("src/Data/app_config", "VersionUrl: x\n"), "Data/app_config: missing 'Pid" },
        { "two script folders, one bundle", s => s.Write("src/lua/Game/other.lua", "return 1"), "both map to the bundle 'lua/lua_game.korva3d'" },
        {
            "one asset name twice in a bundle", s =>
            {
                s.Write("src/bundles.json", """{ "bundles": { "all.korva3d": { "folders": ["ui", "sounds"] } } }""");
                s.Write("src/ResAB/sounds/readme.txt", "same name as ui/readme.txt");
            },
            "both become the asset 'readme.txt' of the bundle 'all.korva3d'"
        },
        { "undeclared dependency", s => s.Write("src/bundles.json", """{ "bundles": { "ui.korva3d": { "folders": ["ui"], "dependencies": ["nope.korva3d"] } } }"""), "'nope.korva3d', which is not listed" },
        { "reserved bundle name", s => s.Write("src/bundles.json", """{ "bundles": { "lua/x.korva3d": { "folders": ["ui"] } } }"""), "is not a usable bundle name" },
        { "damaged image", s => File.WriteAllBytes(s["src/ResAB/ui/icons/dot.png"], [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]), "ResAB/ui/icons/dot.png:" },
        { "scene whose hierarchy is cut short", s => File.WriteAllBytes(s["src/ResAB/scenes/Level.scene"], [.. "TSCN"u8, 1, 0, 1, 0, 1, 2, 0]), "tessera-tools: ResAB/scenes/Level.scene: a count of 2 exceeds the data left" },
        { "template of two roots", s => File.WriteAllBytes(s["src/ResAB/ui/login.prefab"], [.. "TTPL"u8, .. SceneFiles.WriteScene([SceneObject.CreateTemplate("A"), SceneObject.CreateTemplate("B")]).AsSpan(4)]), "tessera-tools: ResAB/ui/login.prefab: a template has exactly one root" },
        { "scene without its header", s => s.Write("src/ResAB/scenes/Level.scene", "a scene in no known form"), "tessera-tools: ResAB/scenes/Level.scene: not a scene file" },
        { "foreign output folder", s => s.Write("out/keep.txt", "mine"), "is not empty and holds no earlier build" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_sources_fail_with_one_clear_message(string what, Action<Scratch> spoil, string message)
    {
        var src = GameSource.Create(_dir);
        spoil(_dir);

        var result = Processes.Tools("build", src, _dir["out"]);
        Assert.True(result.ExitCode == 1, what + ": " + result.All);
        Assert.Contains(message, result.Stderr);
        // The tool's prefix must be the very first output on standard error, so a stack trace or
        // warning printed before the message fails the test.
        Assert.StartsWith("tessera-tools: ", result.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps the relative paths and overwrites files already there, but leaves other files in the
    /// target alone. Empty folders are not copied.
    /// </summary>
    internal static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Fact]
    public void The_build_record_keeps_the_form_earlier_builds_wrote_it_in()
    {
        var state = new BuildState(
            new Dictionary<string, BuildState.Bundle>(StringComparer.Ordinal) { ["lua/main.korva3d"] = new("f1", "h1", "m1", 42), ["ui.korva3d"] = new("f2", "h2", "m2", 7) },
            ["files.txt", "lua/main.korva3d"]);
        var path = _dir["state.json"];
        state.Save(path);

        // What the reflection-based serializer wrote before the contract was generated.
        var before = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(state, new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        // Compares bytes, not parsed values, so a change of property order, indentation or naming
        // is caught as well.
        Assert.Equal(before, File.ReadAllBytes(path));

        var read = BuildState.Load(path);
        Assert.Equal(state.Bundles, read.Bundles);
        Assert.Equal(state.Files, read.Files);
    }
}

/// <summary>
/// Interrupts builds at varying moments and checks the folder they leave behind by building into it
/// again. The first test interrupts updates of a finished output, the second interrupts first
/// builds, where no earlier result exists to fall back on.
/// </summary>
public sealed class InterruptedBuildTests : IDisposable
{
    private readonly Scratch _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_build_killed_at_any_moment_is_repaired_by_the_next_build()
    {
        var src = GameSource.Create(_dir);
        // The fixed seed gives the same blobs and delays on each run, though where a kill lands
        // still depends on the speed of the machine.
        var random = new Random(11);
        // Spreads 200 files of 48 KB over 20 folders, ten in each. Random bytes hardly compress,
        // so the bundles stay large enough for a kill to land while they are written.
        for (var i = 0; i < 200; i++)
        {
            var bytes = new byte[48 * 1024];
            random.NextBytes(bytes);
            Directory.CreateDirectory(_dir["src/ResAB/big" + (i % 20)]);
            File.WriteAllBytes(_dir["src/ResAB/big" + (i % 20) + "/blob" + i + ".bin"], bytes);
        }

        Assert.Equal(0, Processes.Tools("build", src, _dir["out"]).ExitCode);
        for (var round = 0; round < 8; round++)
        {
            // Every asset bundle changes, so most kills land while bundles are being written.
            for (var folder = 0; folder < 20; folder++)
            {
                // Blob number n below 20 lies in folder n, because the files were dealt out by i %
                // 20. This therefore replaces an existing file in each of the folders.
                _dir.Write("src/ResAB/big" + folder + "/blob" + folder + ".bin", "round " + round);
            }

            _dir.Write("src/lua/game/rules.lua", "return { name = 'round " + round + "', greet = function() return 'r' end }");
            using var process = Processes.StartTools("build", src, _dir["out"]);
            // Waits 120 to 599 ms, as the upper bound is exclusive. No build completes the work
            // between rounds on purpose, so the next one starts from whatever the kill left.
            Thread.Sleep(random.Next(120, 600));
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        AssertRepaired(src);
    }

    /// <summary>A first build that failed or was killed leaves a folder only it wrote; the next build starts it again.</summary>
    [Fact]
    public void A_first_build_that_failed_or_was_killed_is_started_again_by_the_next_build()
    {
        var src = GameSource.Create(_dir);
        // The good image is kept so that it can be put back after the damaged one has made the
        // first build fail.
        var png = File.ReadAllBytes(_dir["src/ResAB/ui/icons/dot.png"]);
        File.WriteAllBytes(_dir["src/ResAB/ui/icons/dot.png"], [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        var failed = Processes.Tools("build", src, _dir["out"]);
        Assert.True(failed.ExitCode == 1, failed.All);
        // The failed build must have left something behind, or the repair below would start from
        // an empty folder and show nothing about telling its own leftovers from foreign files.
        Assert.NotEmpty(Directory.EnumerateFileSystemEntries(_dir["out"]));
        File.WriteAllBytes(_dir["src/ResAB/ui/icons/dot.png"], png);
        AssertRepaired(src);

        var random = new Random(5);
        for (var round = 0; round < 4; round++)
        {
            // Removes the result of the last repair, so that each round is a first build again.
            Directory.Delete(_dir["out"], recursive: true);
            using var process = Processes.StartTools("build", src, _dir["out"]);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Waits for the folder to appear, so the random delay counts from when the build
            // begins its output and not from the start of the process. After 60 seconds the round
            // goes on regardless.
            while (!Directory.Exists(_dir["out"]) && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(1);
            }

            Thread.Sleep(random.Next(0, 80));
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            AssertRepaired(src);
        }
    }

    /// <summary>
    /// Builds once more into the interrupted folder and compares it with a build in a folder of its
    /// own that was not interrupted. That folder is kept between calls, so in later rounds its
    /// build finds the sources unchanged.
    /// </summary>
    private void AssertRepaired(string src)
    {
        var repaired = Processes.Tools("build", src, _dir["out"]);
        Assert.True(repaired.ExitCode == 0, repaired.All);
        // The marker of a started build must be gone, or the finished output would still look
        // interrupted.
        Assert.False(File.Exists(_dir["out/" + ContentBuilder.StartedFile]));
        Assert.Equal(0, Processes.Tools("build", src, _dir["clean"]).ExitCode);
        // The equal file lists below compare what the builds recorded; verify checks the output
        // folder itself.
        var verify = Processes.Tools("verify", _dir["out"], "--settings", Path.Combine(src, "tessera.settings.json"));
        Assert.True(verify.ExitCode == 0, verify.All);
        Assert.Equal(File.ReadAllText(_dir["clean/files.txt"]), File.ReadAllText(_dir["out/files.txt"]));
        // Temporary and pending files from the killed builds must be cleared away too, as the file
        // list would not reveal them.
        Assert.DoesNotContain(Directory.EnumerateFiles(_dir["out"], "*", SearchOption.AllDirectories), static f => f.EndsWith(".tmp", StringComparison.Ordinal) || f.EndsWith(".pending", StringComparison.Ordinal));
    }
}
