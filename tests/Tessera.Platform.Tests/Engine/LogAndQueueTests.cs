/*
 * Covers the log, the queue that brings work to the main thread, and the reading of build
 * settings. The log tests open a file, write entries and close the file before checking its final
 * content; LogCapture, where used, collects the same entries as a listener would get them. Log is
 * static, so each test closes its file in a finally block or as its last log call, and console
 * settings that were changed are put back.
 */
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Settings;
using Tessera.Testing;

namespace Tessera.Platform.Tests.Engine;

public sealed class LogAndQueueTests
{
    [Fact]
    public void Listeners_get_the_exact_text_and_the_file_puts_level_and_time_around_it()
    {
        var file = Path.Combine(Path.GetTempPath(), "tessera-log-" + Guid.NewGuid().ToString("N") + ".log");
        using var log = new LogCapture();
        Log.OpenFile(file);
        try
        {
            Log.Info("LoadAsset failed:" + "Views/Login.prefab");
            Log.Warning("释放资源结束！！");
            Log.Error("two\nlines");
        }
        finally
        {
            Log.CloseFile();
        }

        Assert.Equal(
            [(LogLevel.Info, "LoadAsset failed:Views/Login.prefab"), (LogLevel.Warning, "释放资源结束！！"), (LogLevel.Error, "two\nlines")],
            log.Entries.Select(e => (e.Level, e.Text)));
        var lines = File.ReadAllLines(file);
        File.Delete(file);
        // Three entries give four lines because the error text holds a line break. The second part
        // is written on its own line behind a tab, so a line that starts with a level always opens
        // a new entry.
        Assert.Equal(4, lines.Length);
        Assert.Matches(@"^INFO \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z LoadAsset failed:Views/Login\.prefab$", lines[0]);
        Assert.Matches("^WARN .* 释放资源结束！！$", lines[1]);
        Assert.Matches("^ERROR .* two$", lines[2]);
        Assert.Equal("\tlines", lines[3]);
    }

    /// <summary>A full disk never reaches the caller: entries go to standard error, the file is tried again later.</summary>
    [Fact]
    public void A_log_file_on_a_full_disk_falls_back_to_standard_error_and_is_written_again_once_space_returns()
    {
        using var disk = new SmallDisk(1);
        var file = Path.Combine(disk.Path, "run.log");
        var error = new StringWriter();
        // Both console settings belong to the whole process, so the old values are kept here and
        // put back in the finally block.
        var oldError = Console.Error;
        var oldConsole = Log.ConsoleEnabled;
        Console.SetError(error);
        // With normal console output off, the entries found in the error writer must come from the
        // fallback.
        Log.ConsoleEnabled = false;
        Log.OpenFile(file);
        try
        {
            Log.Info("before the disk filled");
            disk.Fill();
            // Four threads write 200 entries of more than 200 characters each, 800 in all, so the
            // switch to standard error happens while several threads are logging at once.
            var writers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
            {
                for (var i = 0; i < 200; i++)
                {
                    Log.Info("thread " + t + " line " + i + new string('x', 200));
                }
            })).ToList();
            writers.ForEach(w => w.Start());
            writers.ForEach(w => w.Join());
            Log.Error("while the disk was full");

            var said = error.ToString();
            // The failure is announced once, not for each entry that could not be written.
            Assert.Single(said.Split('\n'), l => l.Contains("the log file '" + file + "' cannot be written", StringComparison.Ordinal));
            Assert.Contains(" while the disk was full", said);
            Assert.Contains(" thread 3 line 199", said);

            disk.Free();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Logs a new entry in each round, since the file is tried again only at some later
            // moment. The 30 second limit turns a log that never recovers into a failed assertion
            // instead of an endless loop.
            while (!File.ReadAllText(file).Contains("after space returned", StringComparison.Ordinal))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the log file was not written again");
                Thread.Sleep(50);
                Log.Info("after space returned");
            }
        }
        finally
        {
            Log.CloseFile();
            Log.ConsoleEnabled = oldConsole;
            Console.SetError(oldError);
        }

        var lines = File.ReadAllLines(file);
        Assert.StartsWith("INFO ", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" before the disk filled", lines[0], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.StartsWith("WARN ", StringComparison.Ordinal) && l.Contains("entries went to standard error only", StringComparison.Ordinal));
        // From the notice about the gap onward, each line must start with a level and a year,
        // which shows that writing resumed on a fresh line. Lines before the notice are not
        // checked.
        Assert.All(lines.SkipWhile(l => !l.Contains("standard error only", StringComparison.Ordinal)), l => Assert.Matches(@"^(INFO|WARN|ERROR) \d{4}-", l));
    }

    [Fact]
    public void A_long_entry_keeps_its_head_and_tail_and_says_how_much_was_cut()
    {
        var file = Path.Combine(Path.GetTempPath(), "tessera-log-" + Guid.NewGuid().ToString("N") + ".log");
        Log.OpenFile(file);
        try
        {
            Log.Error("HEAD" + new string('x', 10 * Log.MaxEntryLength) + "TAIL");
        }
        finally
        {
            Log.CloseFile();
        }

        var text = File.ReadAllText(file);
        File.Delete(file);
        Assert.InRange(text.Length, Log.MaxEntryLength, Log.MaxEntryLength + 200);
        Assert.Contains("HEAD", text);
        Assert.Contains("TAIL", text);
        // The text is 10 times the limit plus 8, for the four letters at each end, and the limit
        // itself is kept. With a limit of 1000 that would be 10008 characters, of which 9008 are
        // cut. The range above allows 200 more for the line prefix and this notice.
        Assert.Contains("[" + (10 * Log.MaxEntryLength + 8 - Log.MaxEntryLength) + " characters cut]", text);
    }

    [Fact]
    public void Repeated_warnings_and_errors_are_written_once_then_counted_and_listeners_see_them_all()
    {
        var file = Path.Combine(Path.GetTempPath(), "tessera-log-" + Guid.NewGuid().ToString("N") + ".log");
        using var log = new LogCapture();
        Log.OpenFile(file);
        try
        {
            for (var i = 0; i < 100; i++)
            {
                Log.Error("same error");
                Log.Warning("same warning"); // interleaved: each is folded on its own
                // Alternates between two texts, so each occurs 50 times and still all 100 lines
                // are expected in the file.
                Log.Info("info " + (i % 2)); // information is never folded
            }
        }
        finally
        {
            Log.CloseFile();
        }

        var lines = File.ReadAllLines(file);
        File.Delete(file);
        // The Z closes the timestamp, so this matches only the entry written in full and not the
        // later 'repeated 99 times' line. One written entry plus 99 counted ones make up the 100
        // calls.
        Assert.Single(lines, l => l.EndsWith("Z same error", StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith("Z same warning", StringComparison.Ordinal));
        Assert.Equal(100, lines.Count(l => l.Contains(" info ", StringComparison.Ordinal)));
        // Within a second nothing more is written; the counts come at the close, so none is lost.
        Assert.Contains(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.EndsWith("repeated 99 times: same error", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("WARN", StringComparison.Ordinal) && l.EndsWith("repeated 99 times: same warning", StringComparison.Ordinal));
        Assert.Equal(100, log.Entries.Count(e => e.Text == "same error"));
    }

    [Fact]
    public void Run_files_are_named_per_run_and_only_the_last_few_are_kept()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-logs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            for (var i = 0; i < 5; i++)
            {
                var old = Path.Combine(folder, Log.RunFilePrefix + "old-" + i + Log.RunFileExtension);
                File.WriteAllText(old, "old");
                // Sets the ages explicitly, as files created in quick succession could hardly be
                // told apart by time: old-0 is ten days old and old-4 six.
                File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-10 + i));
            }

            File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a log");
            // The new file counts towards the three that are kept, so only old-3 and old-4 remain
            // beside it. The notes file stays because it is not named like a run file.
            var path = Log.OpenRunFile(folder, keep: 3);
            Log.Info("this run");
            Log.CloseFile();

            string[] expected = [Path.GetFileName(path), Log.RunFilePrefix + "old-3" + Log.RunFileExtension, Log.RunFilePrefix + "old-4" + Log.RunFileExtension, "notes.txt"];
            // Both sides are sorted because GetFiles promises no order.
            Assert.Equal(expected.Order(StringComparer.Ordinal), Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal));
            Assert.EndsWith(" this run", File.ReadAllText(path).Trim(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_at_the_next_frame()
    {
        using var test = new TestEngine();
        // A plain list is enough, since the posted actions run one after another on the main
        // thread. IsCurrent is read when an action runs, not when it is posted.
        var ranOn = new List<bool>();
        // Plain threads and Join: the frames must run on the thread that started the engine.
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() => MainThread.Post(() => ranOn.Add(MainThread.IsCurrent)))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The joins guarantee that all eight actions have been posted by now, so an empty list
        // means that they are waiting for a frame.
        Assert.Empty(ranOn);
        MainThread.Post(() => MainThread.Post(() => ranOn.Add(true))); // re-posting waits a frame
        test.Frames(1);
        // Frame 1 runs the eight posted actions and the outer action, which only posts the inner
        // one. That one runs in frame 2 and makes nine.
        Assert.Equal(Enumerable.Repeat(true, 8), ranOn);
        test.Frames(1);
        Assert.Equal(9, ranOn.Count);
    }

    [Fact]
    public void Build_settings_parse_override_and_check_values()
    {
        // The text also has a comma after its last entry, which the parser must accept just like
        // the comment.
        var settings = BuildSettings.Parse("""
            { // comments are allowed
              "AESEncryptKey": "12345678901234567890",
              "BundleScrambleKey": "000102030405060708090a0b0c0d0e0f10111213",
              "UpdateMode": true,
              "Port": 8080,
            }
            """u8, "test");
        Assert.True(settings.GetBool("UpdateMode"));
        settings.Override("UpdateMode", "false");
        Assert.False(settings.GetBool("UpdateMode"));
        Assert.Equal(8080, settings.GetInt("Port", 0));
        Assert.Equal(20, settings.GetHexBytes("BundleScrambleKey", 20).Length);
        // Two hex digits make one byte, so the 40 digits are 20 bytes and a request for 16 is
        // refused rather than cut short.
        Assert.Equal("The setting 'BundleScrambleKey' must be 16 bytes (32 hex digits), got 20.",
            Assert.Throws<SettingsException>(() => settings.GetHexBytes("BundleScrambleKey", 16)).Message);
        // Override takes any text; the value is checked only when it is read as a particular type.
        settings.Override("UpdateMode", "maybe");
        Assert.Equal("The setting 'UpdateMode' must be true or false, not 'maybe'.", Assert.Throws<SettingsException>(() => settings.GetBool("UpdateMode")).Message);
        Assert.Throws<SettingsException>(() => settings.GetString("Missing"));
        // A root that is not an object and JSON that breaks off both surface as SettingsException,
        // so callers have one exception type to catch.
        Assert.Throws<SettingsException>(() => BuildSettings.Parse("[1]"u8, "x"));
        Assert.Throws<SettingsException>(() => BuildSettings.Parse("{\"a\": "u8, "x"));
    }
}
