/*
 * Checks that the static Prefs store keeps its values in a folder across engine restarts, damaged
 * files, killed processes and two writers at once. The tests fill the store directly in this
 * process or through a separate writer process started by RunWriterAndKill, then open an engine
 * over the same folder with Restart and read Prefs again. Because Prefs is static, an engine from
 * this process is shut down before the next one starts. The temporary folder is deleted only after
 * the engine reading it has been disposed.
 */
using System.Diagnostics;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Engine;
using Tessera.Testing;

namespace Tessera.Platform.Tests.Engine;

public sealed class PrefsTests
{
    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        string persistent;
        // The second engine lives inside this block because disposing the TestEngine deletes its
        // root, which holds the persistent folder. The inner using declaration ends first, so the
        // folder is still there while the second engine reads it.
        using (var first = new TestEngine())
        {
            persistent = first.PersistentPath;
            Prefs.SetInt("i", 42);
            // 0.1 has no exact binary form and the later check is exact, so the stored form must
            // bring back the same float.
            Prefs.SetFloat("f", 0.1f);
            Prefs.SetString("s", "中文 text");
            Prefs.SetString("gone", "x");
            Prefs.DeleteKey("gone");
            // Not saved explicitly: shutting down saves.
            first.Engine.Shutdown();
            Assert.True(File.Exists(Path.Combine(persistent, Prefs.FileName)));

            using var second = Restart(persistent);
            Assert.Equal(42, Prefs.GetInt("i"));
            Assert.Equal(0.1f, Prefs.GetFloat("f"));
            Assert.Equal("中文 text", Prefs.GetString("s"));
            Assert.False(Prefs.HasKey("gone"));
            Assert.Equal(7, Prefs.GetInt("s", 7)); // another kind answers the default
            Assert.Equal("dflt", Prefs.GetString("missing", "dflt"));
        }
    }

    [Fact]
    public void A_damaged_file_is_set_aside_with_an_error_and_the_store_starts_empty()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessera-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, Prefs.FileName);
        // The JSON breaks off inside the entry for "a", so parsing fails even though the key has
        // been seen. The HasKey check then shows that nothing half read is kept.
        File.WriteAllText(file, "{\"version\":1,\"values\":{\"a\":{\"int\":");
        // Listening starts before the engine does, so an error logged while the store loads is not
        // missed.
        using var log = new LogCapture();
        using (Restart(dir))
        {
            Assert.False(Prefs.HasKey("a"));
            Assert.StartsWith("Failed to load preferences '" + file + "':", Assert.Single(log.Errors));
            Assert.True(File.Exists(file + ".damaged"));
        }

        Directory.Delete(dir, true);
    }

    [Fact]
    public void Device_identifier_is_made_once_and_kept()
    {
        using var test = new TestEngine();
        var id = SystemInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        var persistent = test.PersistentPath;
        // Shut down by hand so that the id has to come back from disk. The folder survives because
        // using declarations are disposed in reverse order: the second engine goes first, then the
        // TestEngine removes its root.
        test.Engine.Shutdown();
        using var again = Restart(persistent);
        Assert.Equal(id, SystemInfo.DeviceUniqueIdentifier);
    }

    [Fact]
    public void A_process_killed_while_saving_leaves_the_old_or_the_new_value()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessera-prefs-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The fixed seed gives the same save counts, 1 to 24, on each run; the exact instant of
        // the kill still varies.
        var random = new Random(1234);
        try
        {
            // The rounds share one folder, so later writers start over whatever the previous kill
            // left behind.
            for (var round = 0; round < 6; round++)
            {
                var lastSaved = RunWriterAndKill(dir, waitForSaves: random.Next(1, 25));
                using var engine = Restart(dir);
                var counter = Prefs.GetInt("counter", -1);
                // The save in flight when the process died may or may not have landed.
                Assert.InRange(counter, lastSaved, lastSaved + 1);
                // The padding ends in the number of its own save, so a counter from one save
                // beside the padding of another would show here.
                Assert.EndsWith("x" + counter, Prefs.GetString("padding"));
                Assert.False(File.Exists(Path.Combine(dir, Prefs.FileName + ".damaged")));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Two_processes_saving_into_one_folder_never_take_each_others_temporary_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessera-prefs-two-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Both writers run side by side; with one shared temporary name, one renames the other's file
            // away and its next save fails, which ends the writer early.
            var writers = new[] { Task.Run(() => RunWriterAndKill(dir, 150)), Task.Run(() => RunWriterAndKill(dir, 150)) };
            // WhenAll passes on an exception from either writer, which is how a failed save
            // reaches the test. The limit is twice the 60 seconds that RunWriterAndKill allows for
            // reading.
            await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(120));
            using var engine = Restart(dir);
            // The order of the two writers' saves is open, so the exact number is not checked. The
            // default of -1 lies outside the range, so the key must exist.
            Assert.InRange(Prefs.GetInt("counter", -1), 0, int.MaxValue);
            Assert.StartsWith("xxx", Prefs.GetString("padding"), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Starts the writer, reads its "saved N" lines until enough have come, kills it and returns
    /// the last N printed. That number is the least the folder must hold when a single writer used
    /// it. Throws if the output ends before the requested count.
    /// </summary>
    private static int RunWriterAndKill(string dir, int waitForSaves)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(TestHostPath());
        start.ArgumentList.Add("prefs-writer");
        start.ArgumentList.Add(dir);
        using var process = Process.Start(start)!;
        var last = -1;
        var seen = 0;
        var deadline = Stopwatch.StartNew();
        while (seen < waitForSaves && deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            var line = process.StandardOutput.ReadLine();
            if (line is null)
            {
                throw new InvalidOperationException("The writer ended early: " + process.StandardError.ReadToEnd());
            }

            // "saved 12" loses its first six characters and leaves "12"; a line whose remainder is
            // not a number makes the parse throw.
            last = int.Parse(line["saved ".Length..]);
            seen++;
        }

        process.Kill(entireProcessTree: true);
        // Lines printed after the last one read were saved too.
        while (process.StandardOutput.ReadLine() is { } line)
        {
            last = int.Parse(line["saved ".Length..]);
        }

        // The process must be gone before the caller opens or deletes the folder.
        process.WaitForExit();
        // Checked only after the kill, so a writer that was too slow is not left running when the
        // assertion throws.
        Assert.True(seen >= waitForSaves, "the writer did not save in time");
        return last;
    }

    /// <summary>
    /// Derives the host's path from this test's own output folder, so both come from the same
    /// configuration and framework. From tests/Tessera.Platform.Tests/bin/Debug/F, four steps up
    /// lead to tests, then down to Tessera.TestHost/bin/Debug/F.
    /// </summary>
    private static string TestHostPath()
    {
        // GetFileName returns an empty string for a path ending in a separator, so that is cut off
        // first.
        var baseDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var framework = Path.GetFileName(baseDir);
        var configuration = Path.GetFileName(Path.GetDirectoryName(baseDir)!);
        var path = Path.GetFullPath(Path.Combine(baseDir, "..", "..", "..", "..", "Tessera.TestHost", "bin", configuration, framework, "Tessera.TestHost.dll"));
        Assert.True(File.Exists(path), "test host not built at " + path);
        return path;
    }

    private static global::Tessera.Platform.Engine.EngineLoop Restart(string persistent) =>
        global::Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions { DataPath = persistent, PersistentDataPath = persistent }, new HeadlessBackend());
}
